using GamePlay.Screens;

namespace GamePlay;

/// <summary>
/// The game's application type: the host binds these eight static entries by name and calls them
/// from its proxy component's callbacks.
/// </summary>
public static class GameApp
{
    /// <summary>Which build of the game's code runs; a patch that brings new code changes it.</summary>
#if GAME_V2
    public const int CODE_VERSION = 2;
#else
    public const int CODE_VERSION = 1;
#endif

    /// <summary>True once the creation entry ran.</summary>
    public static bool Created { get; private set; }

    public static void Awake()
    {
        Created = true;
        Engine.Logging.Log.Info("GamePlay: creation entry, code " + CODE_VERSION.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameWorld.Current ??= GameWorld.Create();
    }

    public static void Start()
    {
    }

    public static void Update() => GameWorld.Current?.Update(Engine.Loop.Time.DeltaTime);

    public static void FixedUpdate()
    {
    }

    public static void LateUpdate()
    {
    }

    public static void OnDestroy()
    {
        GameWorld.Current?.Destroy();
        GameWorld.Current = null;
        Created = false;
    }

    public static void OnApplicationFocus(bool focus)
    {
    }

    /// <summary>Pausing keeps the board as it is; nothing runs while paused.</summary>
    public static void OnApplicationPause(bool pause)
    {
    }
}
