using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using Brindle.Logic;
using Brindle.ResourcesMgr;
using Brindle.ToolS;
using Brindle;
using Engine.CodeLoading;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Engine.Testing;
using GameBridge.ApplicationBridge;
using GameBridge.AssetLoadBridge;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using XAssetsManager;
using XAssetsManager.PathResolver;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// A headless engine with the fixture game's app package mounted, optionally patched to version 2 by
/// placing v2's bundles in the writable data folder, as an installed patch leaves them.
/// </summary>
internal sealed class GameWorld : IDisposable
{
    public GameWorld(bool patchedToV2 = false)
        : this(GameBuild.V1.Result.AppPackagePath!, patchedToV2 ? GameBuild.V2.CdnBundles : null)
    {
    }

    /// <summary>
    /// An app package, optionally with the bundle files of a CDN folder installed over it; the folders live under
    /// <paramref name="sandboxRoot"/> (kept) when given, else in a temporary sandbox.
    /// </summary>
    public GameWorld(string appPackage, string? installedBundles, string? sandboxRoot = null)
    {
        ResetStatics();
        Host = new HeadlessHost(sandboxRoot: sandboxRoot);
        Log = new CapturingLogSink();
        Host.Runtime.Log.AddSink(Log);
        AppPackage.Mount(Host.Runtime, appPackage);
        if (installedBundles is { } from)
        {
            foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(PersistentBundles, Path.GetRelativePath(from, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
        }
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    public string PersistentBundles => Path.Combine(Host.Runtime.Folders.PersistentDataPath, "bundles");

    public CodeRuntime Code => CodeRuntime.For(Host.Runtime);

    /// <summary>A bundle file of the v1 app package.</summary>
    public static byte[] PackagedBundle(string name)
    {
        using var zip = ZipFile.OpenRead(GameBuild.V1.Result.AppPackagePath!);
        var entry = zip.GetEntry("assets/bundles/" + name) ?? throw new InvalidOperationException("no packaged bundle " + name);
        using var stream = entry.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>Puts a bundle file in the writable data folder, where it wins over the packaged one.</summary>
    public void PlaceBundle(string name, byte[] bytes)
    {
        var path = Path.Combine(PersistentBundles, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Starts the launch scene's patch flow against a settings and CDN server. <paramref name="seen"/> hears every
    /// event of the flow, told whether it asks a question; questions are confirmed unless <paramref name="confirm"/> is false.
    /// </summary>
    public ResPatchMain StartPatchFlow(string serverUrl, bool confirm = true, Action<ResPatchStateType, OperationType, bool>? seen = null)
    {
        Host.Runtime.App.Settings[ResPatchMain.SETTING_HOST_KEY] = serverUrl;
        Host.Runtime.App.Settings[GameResUpdate.CDN_HOST_KEY] = serverUrl;
        var main = new GameObject("Launch").AddComponent<ResPatchMain>();
        main.OnStart();
        ResPatchEventSystem.Instance!.RegisterEvent((state, operation, _, question, _) =>
        {
            var asks = question.ValueType == ParameterType.ActionType;
            seen?.Invoke(state, operation, asks);
            if (asks && confirm)
            {
                question.AlterActionValue?.Invoke(AlertResultType.Confirm);
            }
        });

        return main;
    }

    public bool Logged(string line) => Log.Messages(LogLevel.Information).Contains(line);

    public int CountLogged(string line) => Log.Messages(LogLevel.Information).Count(m => m == line);

    public void Dispose()
    {
        foreach (var module in Code.Modules)
        {
            Code.Unload(module);
        }

        ResetStatics();
        Host.Dispose();
    }

    public static void ResetStatics()
    {
        XResources.Dispose();
        APKFileSystem.DestroyInstance();
        ResourcesManager.DestroyInstance();
        TemplateAssetInfo.ForgetUIRoot();
        GameAppProxy.ClearMethods();
        AssetLoadBridge.SetBridge(null);
        ApplicationBridge.SetBridge(null);
        GameBridge.ChildPackageBridge.ChildPackageBridge.SetBridge(null);
        DebugHelper.mCurrentLogLevel = DebugHelper.LogLevel.Max;
    }
}
