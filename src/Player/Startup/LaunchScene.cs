using System;
using Brindle;
using Engine.Hosting;
using ResourcesPacker.Managers;
using Player.Hosting;
using SDK.Desktop;

namespace Player.Startup;

/// <summary>
/// The app's own start: the launch scene shipped in the app package, with its presenter and patch
/// driver, on a desktop stand-in for the phone's activity.
/// </summary>
public static class LaunchScene
{
    /// <summary>The launch scene among the app package's built-in resources.</summary>
    public const string LAUNCH_SCENE = "LaunchScene";

    /// <summary>Loads the launch scene; false and a message when the app package has none.</summary>
    public static bool Open(EngineRuntime runtime, PlayerOptions options, out string error)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        error = string.Empty;
        DesktopSdk.Install(runtime, new DesktopSdkOptions { Channel = options.Channel });

        // The scene names its components by type; their assemblies must be loaded before it is read.
        _ = typeof(LogoPresenterUI).Assembly;
        _ = typeof(ResPatchMain).Assembly;
        if (runtime.Folders.AppPackagePath.Length == 0)
        {
            error = "there is no app package to start from; build the demo (drop --no-build), or pass --sample for the built-in sample scene";
            return false;
        }

        // Asked first, so a package without one is this one line and not the engine's load error too.
        if (!runtime.Scenes.HasScene(LAUNCH_SCENE) || runtime.Scenes.LoadScene(LAUNCH_SCENE) is null)
        {
            error = $"the app package '{runtime.Folders.AppPackagePath}' holds no launch scene (resources/{LAUNCH_SCENE}.scene): its pack description names none under \"BuiltinResources\" (docs/your-own-game.md)";
            return false;
        }

        return true;
    }
}
