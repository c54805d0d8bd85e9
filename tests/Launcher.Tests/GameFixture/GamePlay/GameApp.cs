using Engine.Assets;
using Engine.Logging;
using GameBridge.ApplicationBridge;
using GameBridge.AssetLoadBridge;

namespace GamePlay;

/// <summary>The application type: each entry point writes a line the tests read.</summary>
public static class GameApp
{
#if V2
    private const string EDITION = "v2";
#else
    private const string EDITION = "v1";
#endif

    public static void Awake()
    {
        Log.Info($"game:Awake {EDITION} proto {GameProto.Greeting.EDITION}");
        Log.Info($"game:bridges {AssetLoadBridge.IsInited} {ApplicationBridge.IsInited} {GameBridge.ChildPackageBridge.ChildPackageBridge.IsInited}");
        var hello = AssetLoadBridge.LoadAssetImmediately(typeof(TextAsset), "Assets/Texts/hello.txt", null) as TextAsset;
        Log.Info("game:hello " + (hello?.Text ?? "none"));
    }

    public static void Start() => Log.Info("game:Start");

    public static void Update() => Log.Info("game:Update");

    public static void FixedUpdate() => Log.Info("game:FixedUpdate");

    public static void LateUpdate() => Log.Info("game:LateUpdate");

    public static void OnDestroy() => Log.Info("game:OnDestroy");

    public static void OnApplicationFocus(bool hasFocus) => Log.Info("game:OnApplicationFocus " + hasFocus);

    public static void OnApplicationPause(bool paused) => Log.Info("game:OnApplicationPause " + paused);
}
