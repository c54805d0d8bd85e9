using Brindle.ResourcesMgr;
using Engine.Bundles;
using ResourcesPacker.Interfaces;

// The patch driver finds its hooks by the names "Brindle.EnterGameImpl", "Brindle.GameResUpdate" and
// "Brindle.ParamProvider", so the hook types stay in the launcher's root namespace.
namespace Brindle;

/// <summary>The enter-game hook: loads the login scene through the resource manager, replacing the launch and patch scenes.</summary>
public sealed class EnterGameImpl : IEnterGame
{
    /// <summary>The login scene, whose start-up component starts the game's code.</summary>
    public const string LOGIN_SCENE_PATH = "Assets/Scene/LoginScene" + AssetKind.SCENE_EXTENSION;

    public void EnterGame() => Enter();

    /// <summary>Same as <see cref="EnterGame"/>, for callers without an instance.</summary>
    public static void Enter() => ResourcesManager.Instance.LoadSceneAsync(LOGIN_SCENE_PATH, null, null);
}
