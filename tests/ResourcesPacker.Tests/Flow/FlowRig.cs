using System;
using System.IO;
using Brindle;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Tests.StateMachines;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// One headless app for a flow test: the demo app package mounted, the settings and CDN hosts pointed at
/// test servers, the patch driver on a launch object, the test hooks registered; disposes it all.
/// </summary>
internal sealed class FlowRig : IDisposable
{
    /// <param name="sandboxRoot">The app's folders; given, they outlive the rig, so a later rig is the same install started again.</param>
    /// <param name="versionRequest">The version request hook; the launcher's own by default.</param>
    public FlowRig(string appPackage, string settingHost, string cdnHost, Type? paramProvider = null, float frameDelta = 1f / 60f, string? sandboxRoot = null, Type? versionRequest = null)
    {
        Host = new HeadlessHost(frameDelta, sandboxRoot);
        Sink = new CapturingLogSink();
        Host.Runtime.Log.AddSink(Sink);
        AppPackage.Mount(Host.Runtime, appPackage);

        // After mounting: the package's own settings replace the table.
        Host.Runtime.App.Settings[ResPatchMain.SETTING_HOST_KEY] = settingHost;
        Host.Runtime.App.Settings[GameResUpdate.CDN_HOST_KEY] = cdnHost;

        CountingEnterGame.Reset();
        ResPatchHookRegistry.Register(ResPatchHookRegistry.ENTER_GAME_TYPE_NAME, typeof(CountingEnterGame));
        ResPatchHookRegistry.Register(ResPatchHookRegistry.WEB_REQUEST_TYPE_NAME, versionRequest ?? typeof(GameResUpdate));
        if (paramProvider is null)
        {
            ResPatchHookRegistry.Unregister(ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME);
        }
        else
        {
            ResPatchHookRegistry.Register(ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME, paramProvider);
        }

        Main = new GameObject("Launch").AddComponent<ResPatchMain>();
        Main.PresenterUICallBack = code => LastCode = code;
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Sink { get; }

    public ResPatchMain Main { get; }

    public int? LastCode { get; private set; }

    public EventRecorder? Events { get; private set; }

    public string DataPath => Host.Runtime.Folders.PersistentDataPath;

    public ResPatchContext? Context => Main.StateMachine?.Context;

    /// <summary>Starts the patch flow directly (as a decision with hot update on would) and listens to its events.</summary>
    public EventRecorder StartFlow(AlertResultType? autoAnswer = AlertResultType.Confirm)
    {
        Main.OnStart();
        Events = new EventRecorder(ResPatchEventSystem.Instance!) { AutoAnswer = autoAnswer };
        return Events;
    }

    /// <summary>Runs until the game was entered or the flow halted with an error file; throws (saying <paramref name="why"/>) when neither came.</summary>
    public void RunToGame(double seconds = 20, string? why = null)
        => Host.RunUntil(() => CountingEnterGame.Entered > 0 || ErrorFiles().Length > 0, TimeSpan.FromSeconds(seconds), why ?? "the game entered or an error file");

    public string[] ErrorFiles() => Directory.Exists(DataPath) ? Directory.GetFiles(DataPath, "patch_error_*.log") : [];

    /// <summary>Copies a folder's files under the writable data folder, as an installed version whose shipped files were extracted.</summary>
    public void Install(string folder)
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(Path.Combine(DataPath, ConstValue.APP_VER_FILE_NAME), long.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(DataPath, Path.GetRelativePath(folder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    public void Dispose()
    {
        // The start state creates the child package manager for the app's life; this app ends here.
        ResPatchManager.DestroyInstance();
        ResPatchManager.DOWNLOAD_URLs = null;
        ResPatchEventSystem.DestroyInstance();
        // The settings answer's objects offer is process-wide too; the next app starts without it.
        ContentObjectUrls.Remove();
        ContentObjectUrls.Offered = null;
        ResourcesPacker.Release.ReleaseRollout.Offer = null;
        ResPatchHookRegistry.Unregister(ResPatchHookRegistry.ENTER_GAME_TYPE_NAME);
        ResPatchHookRegistry.Unregister(ResPatchHookRegistry.WEB_REQUEST_TYPE_NAME);
        ResPatchHookRegistry.Unregister(ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME);
        ResourcesPacker.Logger.Logger.Dispose();
        Host.Dispose();
    }
}
