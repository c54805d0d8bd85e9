using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Brindle;
using Brindle.Logic;
using Brindle.ResourcesMgr;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Storage;
using Engine.Testing;
using Engine.UI;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using ResourcesPacker.Views;
using SDK.Desktop;

namespace FrameBudget;

/// <summary>
/// One start of the app, as the desktop host runs it headless: the launch scene from the app package,
/// the patch flow against a server, the download question confirmed through the dialog, the game.
/// Every frame is paced to 60 Hz on the wall clock by the engine host; this run observes its frames,
/// so only the frame's own step is timed.
/// </summary>
public sealed class StartRun : IFrameObserver
{
    public const float FRAME_DELTA = 1f / 60f;

    // Phases besides the patch states (which are their state type's value).
    public const int PHASE_LAUNCH = 0;
    public const int PHASE_ENTERING = 100;
    public const int PHASE_GAME = 101;
    private const int DOWNLOAD_SUB_STATE = 10;

    private const string LAUNCH_SCENE = "LaunchScene";

    private readonly List<long> m_ticks = new(1 << 16);
    private readonly List<long> m_bytes = new(1 << 16);
    private readonly List<int> m_phases = new(1 << 16);
    private readonly List<FrameIo> m_io = new(1 << 16);
    private ResPatchMain? m_main;
    private ResPatchView? m_view;
    private ThreadIoCounters? m_counters;
    private (long Reads, long Writes, long BytesRead, long BytesWritten) m_lastIo;
    private int m_lastCollections;
    private long m_allocatedBefore;

    /// <summary>Frame steps in stopwatch ticks, in frame order.</summary>
    public IReadOnlyList<long> Ticks => m_ticks;

    /// <summary>Bytes each frame allocated on the main thread.</summary>
    public IReadOnlyList<long> Allocated => m_bytes;

    /// <summary>Read and write system calls of the main thread in each frame, their bytes (zeros where not measurable) and the collections in it.</summary>
    public IReadOnlyList<FrameIo> Io => m_io;

    /// <summary>Each frame's phase, read after it.</summary>
    public IReadOnlyList<int> Phases => m_phases;

    public string Question { get; private set; } = string.Empty;

    public long DownloadedBytes { get; private set; }

    public string GameText { get; private set; } = string.Empty;

    public string Failure { get; private set; } = string.Empty;

    /// <summary>The name of a phase code.</summary>
    public static string PhaseName(int phase) => phase switch
    {
        PHASE_LAUNCH => "launch",
        PHASE_ENTERING => "entering",
        PHASE_GAME => "game",
        _ when phase >= (int)ResPatchStateType.DownloadPatchResState * DOWNLOAD_SUB_STATE && phase < ((int)ResPatchStateType.DownloadPatchResState + 1) * DOWNLOAD_SUB_STATE
            => "download/" + (DownloadPatchResState.DownloadStateType)(phase % DOWNLOAD_SUB_STATE),
        _ => ((ResPatchStateType)(phase / DOWNLOAD_SUB_STATE)).ToString(),
    };

    /// <summary>Runs the start until <paramref name="gameFrames"/> frames of the game ran; false (with <see cref="Failure"/>) if it did not get there.</summary>
    public bool Run(string appPackage, string serverUrl, string dataRoot, int gameFrames, double timeoutSeconds)
    {
        using var host = new HeadlessHost(
            new EngineOptions { Folders = AppFolders.UnderRoot(dataRoot), App = new AppInfo { ProductName = "Vessaro" } },
            new FramePacer(FramePacing.WallClock, FRAME_DELTA));
        var runtime = host.Runtime;
        UISystem.For(runtime).UseRenderer(new HeadlessRenderer(1280, 720));
        AppPackage.Mount(runtime, appPackage);
        runtime.App.Settings[ResPatchMain.SETTING_HOST_KEY] = serverUrl;
        runtime.App.Settings[GameResUpdate.CDN_HOST_KEY] = serverUrl;
        DesktopSdk.Install(runtime);
        // The scene names its components by type; their assemblies must be loaded before it is read.
        _ = typeof(LogoPresenterUI).Assembly;
        _ = typeof(ResPatchMain).Assembly;
        if (runtime.Scenes.LoadScene(LAUNCH_SCENE) is null)
        {
            Failure = "the app package holds no launch scene";
            return false;
        }

        using var io = new ThreadIoCounters();
        m_counters = io;
        m_lastIo = io.Sample();
        m_lastCollections = GC.CollectionCount(0);
        host.AddObserver(this);
        var inGame = 0;
        while (inGame < gameFrames)
        {
            if (host.Pacer.Elapsed.TotalSeconds > timeoutSeconds)
            {
                Failure = "the game was not reached in " + timeoutSeconds.ToString(CultureInfo.InvariantCulture) + " s (last phase " + PhaseName(m_phases.Count > 0 ? m_phases[^1] : 0) + ")";
                return false;
            }

            host.Step();
            var phase = Phase();
            m_phases.Add(phase);
            inGame += phase == PHASE_GAME ? 1 : 0;
            if (!Answer())
            {
                return false;
            }
        }

        GameText = FindGameText(runtime);
        return true;
    }

    /// <summary>Notes the bytes allocated so far, before the host paces and steps the frame.</summary>
    public void BeforeFrame(EngineHost host) => m_allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Records the frame's step time, its allocations and its system calls.</summary>
    public void AfterFrame(EngineHost host, TimeSpan step)
    {
        m_bytes.Add(GC.GetAllocatedBytesForCurrentThread() - m_allocatedBefore);
        m_ticks.Add((long)(step.TotalSeconds * Stopwatch.Frequency));
        var now = m_counters!.Sample();
        var collections = GC.CollectionCount(0);
        // A collection run on this thread reads the system's memory status (/proc/meminfo): its calls are told apart.
        m_io.Add(new FrameIo(now.Reads - m_lastIo.Reads, now.Writes - m_lastIo.Writes, now.BytesRead - m_lastIo.BytesRead, now.BytesWritten - m_lastIo.BytesWritten,
            collections - m_lastCollections));
        m_lastIo = now;
        m_lastCollections = collections;
    }

    private int Phase()
    {
        if (GameAppProxy.IsBound)
        {
            return PHASE_GAME;
        }

        m_main ??= Engine.Core.Object.FindFirstObjectByType<ResPatchMain>();
        if (m_main is null)
        {
            return PHASE_LAUNCH;
        }

        if (m_main.IsDestroyed || m_main.IsEnteringGame)
        {
            return PHASE_ENTERING;
        }

        var machine = m_main.StateMachine;
        if (machine is null)
        {
            return PHASE_LAUNCH;
        }

        var phase = (int)machine.StateType * DOWNLOAD_SUB_STATE;
        if (machine.CurrentState is DownloadPatchResState download)
        {
            // This start's bytes: what the downloader fetched beyond what was on the device.
            if (download.Downloader is { } downloader)
            {
                DownloadedBytes = Math.Max(DownloadedBytes, downloader.DownloadedSize - download.HasDownloadedSize);
            }

            phase += (int)download.State;
        }

        return phase;
    }

    // Confirms the download question as a person would; any other dialog ends the run.
    private bool Answer()
    {
        if (m_view is null || m_view.IsDestroyed)
        {
            m_view = m_main is { IsDestroyed: false } ? Engine.Core.Object.FindFirstObjectByType<ResPatchView>() : null;
        }

        var dialog = m_view?.Dialog;
        if (dialog is null || !dialog.IsShown)
        {
            return true;
        }

        if (!dialog.HasCancelButton || Question.Length > 0)
        {
            Failure = "the patch scene showed \"" + dialog.Content + "\"";
            return false;
        }

        Question = dialog.Content;
        dialog.OnClickConfirm();
        return true;
    }

    // What the game shows of its code version ("game code N").
    private static string FindGameText(EngineRuntime runtime)
    {
        var texts = new List<Text>();
        foreach (var scene in runtime.Scenes.LoadedScenes)
        {
            foreach (var root in scene.Roots)
            {
                root.GetComponentsInChildren(texts, includeInactive: true);
            }
        }

        foreach (var text in texts)
        {
            if (text.Value.StartsWith("game code ", StringComparison.Ordinal))
            {
                return text.Value;
            }
        }

        return string.Empty;
    }
}
