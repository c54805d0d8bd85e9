using System.Collections;
using System.Collections.Generic;
using System.Security;
using Brindle.ResourcesMgr;
using Brindle.ToolS;
using Engine.Assets;
using Engine.CodeLoading;
using Engine.Core;
using Engine.Hosting;
using Engine.Tasks;
using EngineObject = Engine.Core.Object;

namespace Brindle.Logic;

/// <summary>
/// The login scene's start-up: checks and loads the metadata images and the game's two code modules,
/// binds the game's application type to the proxy and creates it.
/// </summary>
public sealed class GameStartup : Component
{
    /// <summary>Folder of the code assets.</summary>
    public const string CODE_FOLDER = "Assets/LocalAssets/Music/";

    public const string PROTO_MODULE_PATH = CODE_FOLDER + "GameProto.dll.bytes";

    public const string GAME_MODULE_PATH = CODE_FOLDER + "GamePlay.dll.bytes";

    /// <summary>The game's application type inside the game module.</summary>
    public const string APP_TYPE_NAME = "GamePlay.GameApp";

    /// <summary>
    /// The metadata images, in load order, named by module file name: the modules the game is compiled
    /// against, as reference assemblies where they have one. The bridge library (with its UI tweens),
    /// the protocol-buffer runtime, the JSON library, the class library's extensions and collections,
    /// the SDK bridge (the game's road to the native side), the engine, two framework modules the
    /// engine's public types build on (the engine is one module), and the base class library.
    /// </summary>
    public static readonly IReadOnlyList<string> MetadataModules =
    [
        "GameBridge.dll",
        "Google.Protobuf.dll",
        "System.Text.Json.dll",
        "System.Linq.dll",
        "System.Collections.dll",
        "SDK.dll",
        "Engine.dll",
        "System.Numerics.Vectors.dll",
        "System.Memory.dll",
        "System.Runtime.dll",
    ];

#pragma warning disable CA1051, IDE1006 // the start-up's state under its known names
    /// <summary>The loaded game module.</summary>
    public CodeModule? gameAss;
#pragma warning restore CA1051, IDE1006

    private IGameAppProxy? m_appProxy;

    /// <summary>The proxy once created.</summary>
    public IGameAppProxy? AppProxy => m_appProxy;

    /// <summary>The asset path of a metadata image.</summary>
    public static string MetadataPath(string moduleFileName) => CODE_FOLDER + moduleFileName + ".bytes";

    protected override void Awake() => EngineObject.DontDestroyOnLoad(GameObject);

    protected override void Start() => StartFrameTask(Load());

    private IEnumerator Load()
    {
        ResourcesManager.isFromAB = true;
        var runtime = CodeRuntime.Current;
        foreach (var name in MetadataModules)
        {
            var image = LoadCode(MetadataPath(name));
            if (image is null)
            {
                yield break;
            }

            DebugHelper.Log("LoadMetadataForAOTAssembly Check :{0}. ret:{1}", name, image.Length);
            // A refused image is only reported; the game may still run without it.
            var ret = runtime.LoadMetadataImage(image, MetadataImageMode.SuperSet);
            DebugHelper.Log("LoadMetadataForAOTAssembly:{0}. ret:{1}", name, ret.ToString());
        }

        yield return new WaitForEndOfFrame();

        var game = LoadCode(GAME_MODULE_PATH);
        var proto = game is null ? null : LoadCode(PROTO_MODULE_PATH);
        if (game is null || proto is null)
        {
            yield break;
        }

        LoadModule(runtime, proto);
        gameAss = LoadModule(runtime, game);

        yield return new WaitForEndOfFrame();

        var appType = gameAss.GetType(APP_TYPE_NAME);
        if (appType is null)
        {
            DebugHelper.LogError("GameStartup: no type {0} in code module {1}", APP_TYPE_NAME, gameAss.Name);
            yield break;
        }

        GameAppProxy.InitMethod(appType);
        m_appProxy = GameAppProxy.Instance;
    }

    // A second start-up (or a module the host loaded already) reuses the module of that name.
    private static CodeModule LoadModule(CodeRuntime runtime, byte[] bytes)
        => runtime.FindModule(CodeRuntime.ReadModuleName(bytes)) ?? runtime.LoadModule(bytes);

    /// <summary>The bytes of a code asset whose signature checks out under the app's key; null (logged) otherwise.</summary>
    private static byte[]? LoadCode(string path)
    {
        var resources = ResourcesManager.Instance;
        if (resources.LoadAssetImmediately(typeof(TextAsset), path, null) is not TextAsset image)
        {
            DebugHelper.LogError("GameStartup: missing text asset {0}", path);
            return null;
        }

        var signature = resources.LoadAssetImmediately(typeof(TextAsset), path + CodeSignature.SIGNATURE_SUFFIX, null) as TextAsset;
        var key = EngineRuntime.Current.App.GetSetting(CodeSignature.PUBLIC_KEY_SETTING, string.Empty);
        if (signature is null || !CodeSignature.Verify(image.Bytes, signature.Bytes, key))
        {
            DebugHelper.LogError(signature is null ? "GameStartup: no signature asset {0}"
                : key.Length == 0 ? "GameStartup: the app has no code signing key ({0})"
                : "GameStartup: the signature {0} does not match", path + CodeSignature.SIGNATURE_SUFFIX);
            // Downloaded code runs only when the app's own key vouches for it.
            EngineRuntime.Current.Log.Exception(new SecurityException($"code module {path} failed its signature check"));
            return null;
        }

        return image.Bytes;
    }
}
