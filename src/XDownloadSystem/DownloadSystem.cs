using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using Engine.Core;
using Engine.Hosting;
using XDownloadSystem.DownloadState;
using Engine.Pool;
using XDownloadSystem.Utils;

namespace XDownloadSystem;

/// <summary>
/// The download engine's entry point: queues requests, starts at most <see cref="MaxDownloadCount"/> at
/// once (and at most five per frame), drives them each frame, reports progress, outcome and speed, and
/// cancels on request.
/// </summary>
/// <remarks>
/// A request for a path that is already running (single or group) joins it: when the running request
/// ends, every joined request gets the same outcome through its own <see cref="DownloadParameter.OnFinished"/>,
/// so every accepted request is answered exactly once. A request for the path of a cancelled download that has
/// not reported yet queues and starts afresh. A second request for a path that only waits is ignored.
/// </remarks>
public sealed partial class DownloadSystem : IUpdate, IDisposable
{
    /// <summary>Most downloads an instance starts in one frame unless its owner sets <see cref="StartsPerFrame"/>.</summary>
    public const int MAX_BEGIN_COUNT_PER_FRAME = 5;

    /// <summary>The shared <see cref="MaxDownloadCount"/> before anyone sets it.</summary>
    public const int DEFAULT_MAX_DOWNLOAD_COUNT = 5;

    private static DownloadSystem? s_download;
    private static bool s_disposing;
    private static int s_maxDownloadCount = DEFAULT_MAX_DOWNLOAD_COUNT;
    private static float s_idleTimeoutSeconds = 30f;
    private static Func<IDownloadState> s_defaultStateFactory = static () => new WebRequestDownloadState();

    private XDownloadFrameHooks? m_frameHooks;
    private PoolMananger<IDownloadState>? m_downloadStatePool;
    private PoolMananger<DownloadGroup>? m_downloadGroupPool;
    private Dictionary<string, DownloadParameter>? m_dicWaitDownloadParameters;
    private Dictionary<string, IDownloadState>? m_dicPathToDownloadState;
    private Dictionary<string, DownloadGroup>? m_dicPathToGroups;
    private Dictionary<string, List<DownloadParameter>>? m_joinedRequests;
    // 0: the shared MaxDownloadCount.
    private int m_runningLimit;
    private int m_startsPerFrame = MAX_BEGIN_COUNT_PER_FRAME;
    private long m_currentRecievedBytes;
    private float m_timeElapesed;
    private readonly float m_timeThreshold;
    private readonly Action<float, float> m_frameHandler;
    private readonly Action m_destroyHandler;

    static DownloadSystem()
    {
        RefreshFromRuntime();
    }

    /// <summary>A system that runs when its owner calls <see cref="OnUpdate"/> each frame; it has no hook.</summary>
    public DownloadSystem()
        : this(s_defaultStateFactory)
    {
    }

    /// <summary>A system whose states come from <paramref name="stateFactory"/> (e.g. <see cref="ThreadDownloadState"/>).</summary>
    public DownloadSystem(Func<IDownloadState> stateFactory)
    {
        ArgumentNullException.ThrowIfNull(stateFactory);
        RefreshFromRuntime();
        m_timeThreshold = 1.0f;
        m_frameHandler = OnUpdate;
        m_destroyHandler = Dispose;
        m_downloadStatePool = new PoolMananger<IDownloadState>(s_maxDownloadCount, stateFactory);
        m_downloadGroupPool = new PoolMananger<DownloadGroup>(s_maxDownloadCount, () => new DownloadGroup(OnDownloadGroupFinished));
        m_dicWaitDownloadParameters = new Dictionary<string, DownloadParameter>(10);
        m_dicPathToDownloadState = new Dictionary<string, IDownloadState>(s_maxDownloadCount);
        m_dicPathToGroups = new Dictionary<string, DownloadGroup>(s_maxDownloadCount);
    }

    /// <summary>The engine's temporary cache folder; base of every temporary file.</summary>
    public static string TemporaryCachePath { get; private set; } = string.Empty;

    /// <summary>The engine's writable data folder.</summary>
    public static string PersistentDataPath { get; private set; } = string.Empty;

    /// <summary>The process-wide instance (made and hooked on first use), or null while it is being destroyed.</summary>
    public static DownloadSystem? Instance
    {
        get
        {
            if (s_disposing)
            {
                Engine.Logging.Log.Error("disposing, can't get instance");
                return null;
            }

            if (s_download is null)
            {
                s_download = new DownloadSystem();
                s_download.InitFrameHooks();
            }

            return s_download;
        }
    }

    /// <summary>Most downloads running at once, shared by all instances.</summary>
    public static int MaxDownloadCount
    {
        get => s_maxDownloadCount;
        set => s_maxDownloadCount = value;
    }

    /// <summary>
    /// Most downloads this instance runs at once: the shared <see cref="MaxDownloadCount"/> until an owner
    /// sets its own (a value below 1 goes back to the shared one).
    /// </summary>
    public int RunningLimit
    {
        get => m_runningLimit > 0 ? m_runningLimit : s_maxDownloadCount;
        set => m_runningLimit = Math.Max(0, value);
    }

    /// <summary>Most downloads this instance starts in one frame (5 unless its owner sets another; at least 1).</summary>
    public int StartsPerFrame
    {
        get => m_startsPerFrame;
        set => m_startsPerFrame = Math.Max(1, value);
    }

    /// <summary>
    /// Makes the states of systems built without a factory, the process-wide one (and so every group
    /// part) included; <see cref="WebRequestDownloadState"/> unless an owner picks another.
    /// </summary>
    public static Func<IDownloadState> DefaultStateFactory
    {
        get => s_defaultStateFactory;
        set => s_defaultStateFactory = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Seconds without a received byte after which a download attempt fails (and is retried).</summary>
    public static float IdleTimeoutSeconds
    {
        get => s_idleTimeoutSeconds;
        set => s_idleTimeoutSeconds = Math.Max(0f, value);
    }

    /// <summary>About once per second: the bytes received in the last window.</summary>
    public event Action<long>? OnDownloadSpeedNotify;

    /// <summary>True while a single download runs; waiting requests and groups do not count.</summary>
    public bool IsDownloading =>
        m_downloadStatePool is { } pool && pool.ListLivingPool.Count + pool.ListPreAddPool.Count > 0;

    /// <summary>Requests queued and not started.</summary>
    public int WaitingCount => m_dicWaitDownloadParameters?.Count ?? 0;

    /// <summary>Single downloads running.</summary>
    public int RunningCount => m_dicPathToDownloadState?.Count ?? 0;

    /// <summary>Groups running.</summary>
    public int GroupCount => m_dicPathToGroups?.Count ?? 0;

    /// <summary>The state serving a running single download, or null.</summary>
    public IDownloadState? GetRunningState(string savedPath) =>
        m_dicPathToDownloadState is { } map && map.TryGetValue(savedPath, out var state) ? state : null;

    public static void DestroyInstance()
    {
        if (s_download is null)
        {
            return;
        }

        s_disposing = true;
        try
        {
            s_download.Dispose();
        }
        finally
        {
            s_download = null;
            s_disposing = false;
        }
    }

    public static void DownloadFiles(List<DownloadParameter> parameters) => Instance?.Download(parameters);

    public static void DownloadFile(DownloadParameter parameter) => Instance?.Download(parameter);

    public static void CancelDownloadFile(string savedPath)
    {
        if (!string.IsNullOrEmpty(savedPath))
        {
            Instance?.CancelDownload(savedPath);
        }
    }

    public void Download(List<DownloadParameter>? parameters)
    {
        if (parameters is null)
        {
            return;
        }

        foreach (var parameter in parameters)
        {
            if (parameter is not null)
            {
                Download(parameter);
            }
        }
    }

    /// <summary>Queues one request (a group starts at once); an invalid one is logged and dropped.</summary>
    public void Download(DownloadParameter? parameter)
    {
        if (parameter is null || m_dicWaitDownloadParameters is null || !parameter.IsValid())
        {
            return;
        }

        var path = parameter.SavedPath!;
        if (TryJoinRunning(path, parameter))
        {
            return;
        }

        if (parameter.ChildDownloadParameters is { Count: > 0 })
        {
            var group = m_downloadGroupPool!.Get();
            m_dicPathToGroups![path] = group;
            group.Begin(parameter);
            return;
        }

        m_dicWaitDownloadParameters.TryAdd(path, parameter);
    }

    /// <summary>Cancels by final path: a running download ends with UserCancel, a waiting one is dropped silently.</summary>
    public void CancelDownload(string? savedPath)
    {
        if (string.IsNullOrEmpty(savedPath) || m_dicWaitDownloadParameters is null)
        {
            return;
        }

        // A download already cancelled only waits to report; a new request queued for its path is the one to cancel.
        if (m_dicPathToDownloadState!.TryGetValue(savedPath, out var state) && !IsCancelledUnreported(state))
        {
            state.Cancel();
            return;
        }

        if (m_dicPathToGroups!.TryGetValue(savedPath, out var group))
        {
            group.Cancel();
        }

        if (m_dicWaitDownloadParameters.Remove(savedPath))
        {
            m_joinedRequests?.Remove(savedPath);
        }
    }

    /// <summary>Sums the sizes of the files and how much of each is already on the device.</summary>
    public void GetDownloadedSize(List<DownloadParameter>? parameters, out long downloadedSize, out long totalSize, bool moveFileWhenIsWhole)
    {
        downloadedSize = 0;
        totalSize = 0;
        if (parameters is null)
        {
            return;
        }

        foreach (var parameter in parameters)
        {
            totalSize += parameter.FileSize;
            if (DownloadUtils.GetDownloadedSize(parameter, out var size, moveFileWhenIsWhole))
            {
                downloadedSize += size;
            }
        }
    }

    /// <summary>The same sums on a worker; every callback runs on that worker.</summary>
    public void GetDownloadStateAsync(List<DownloadParameter>? parameters, Action<float>? onProgress, Action<long, long>? onFinished, bool moveFileWhenIsWhole)
    {
        if (parameters is null || parameters.Count == 0)
        {
            onFinished?.Invoke(0, 0);
            return;
        }

        _ = Task.Run(() =>
        {
            try
            {
                long downloaded = 0;
                long total = 0;
                var count = parameters.Count;
                for (var i = 0; i < count; i++)
                {
                    var parameter = parameters[i];
                    var ok = DownloadUtils.GetDownloadedSize(parameter, out var size, moveFileWhenIsWhole);
                    onProgress?.Invoke((float)i / count);
                    total += parameter.FileSize;
                    if (ok)
                    {
                        downloaded += size;
                    }
                }

                onProgress?.Invoke(1.0f);
                onFinished?.Invoke(downloaded, total);
            }
            catch (Exception e)
            {
                XLog.LogException(e);
            }
        });
    }

    /// <summary>Drops the hook, disposes every state and group and forgets all requests without callbacks.</summary>
    public void Dispose()
    {
        if (m_frameHooks is { } hooks)
        {
            hooks.OnUpdateAction -= m_frameHandler;
            hooks.OnDestroyAction -= m_destroyHandler;
            m_frameHooks = null;
            if (hooks && !hooks.GameObject.IsDestroyed)
            {
                // The object goes at the end of the frame; disabled, a new instance made before then
                // cannot find it, attach to it and be disposed with it.
                hooks.Enabled = false;
                Engine.Core.Object.Destroy(hooks.GameObject);
            }
        }

        m_downloadStatePool?.Dispose();
        m_downloadStatePool = null;
        m_downloadGroupPool?.Dispose();
        m_downloadGroupPool = null;
        m_dicWaitDownloadParameters?.Clear();
        m_dicWaitDownloadParameters = null;
        m_dicPathToDownloadState?.Clear();
        m_dicPathToDownloadState = null;
        m_dicPathToGroups = null;
        m_joinedRequests = null;
        OnDownloadSpeedNotify = null;
        if (ReferenceEquals(s_download, this) && !s_disposing)
        {
            // The hook object went away: the next Instance makes a fresh system.
            s_download = null;
        }
    }

    /// <summary>Takes the folders from the running engine (tests run one engine after another).</summary>
    private static void RefreshFromRuntime()
    {
        if (EngineRuntime.CurrentOrNull is { } runtime)
        {
            TemporaryCachePath = runtime.Folders.TemporaryCachePath;
            PersistentDataPath = runtime.Folders.PersistentDataPath;
            ReadLimitSettings(runtime);
        }
    }

    private void InitFrameHooks()
    {
        var hooks = Engine.Core.Object.FindFirstObjectByType<XDownloadFrameHooks>();
        if (hooks is null)
        {
            var go = new GameObject(nameof(XDownloadFrameHooks)) { IsHidden = true };
            Engine.Core.Object.DontDestroyOnLoad(go);
            hooks = go.AddComponent<XDownloadFrameHooks>();
        }

        m_frameHooks = hooks;
        hooks.OnUpdateAction -= m_frameHandler;
        hooks.OnUpdateAction += m_frameHandler;
        hooks.OnDestroyAction -= m_destroyHandler;
        hooks.OnDestroyAction += m_destroyHandler;
    }
}
