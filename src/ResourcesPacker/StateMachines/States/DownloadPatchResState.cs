using System;
using System.Collections.Generic;
using System.Threading;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.StateMachines.States;

/// <summary>
/// Fetches the files the flow listed: measures what is already on the device, asks the user to confirm the rest
/// (after a disk-space check), downloads with progress every half second, offers a retry of failed files, extracts
/// the downloaded archives on a worker and hands over to writing the new catalog.
/// </summary>
public sealed partial class DownloadPatchResState : IResPatchState
{
    /// <summary>Sub-state, polled each frame; workers write it last.</summary>
    public enum DownloadStateType
    {
        None = 0,
        GetDownloadSize = 1,
        ContinueDownload = 2,
        DownloadFinished = 3,
        Downloading = 4,
        DownloadFailed = 5,
        Extracting = 6,
        Finished = 7,
        ExtractFailed = 8,
        DiskFull = 9,
    }

    private readonly float m_refreshSpeedInterval;
    private readonly List<IFileInfo> m_downloadFiles = new();
    private readonly Action<IFileInfo, long, long, long> m_onFileProgress;
    private readonly Action<IFileInfo, bool, string?> m_onFileFinished;
    private readonly Action<AlertResultType> m_onDownloadAnswered;
    private readonly Action<AlertResultType> m_onRetryAnswered;
    private readonly Action<AlertResultType> m_onQuitAnswered;
    private IDownloader? m_downloader;
    private float m_timeElapsed;
    private Dictionary<string, IFileInfo> m_dicFileInfos = new(StringComparer.Ordinal);
    private List<IFileInfo>? m_compressedFileInfos;
    private int m_stateType;
    private float m_extractProgressBegin;
    private float m_progress;
    private float m_extractProgressRatio;
    private long m_hasDownloadedSize;
    private long m_diskRequirement;
    private int m_entry;

    /// <param name="stateMachine">The owner.</param>
    /// <param name="speedRefreshInterval">Seconds between download progress reports.</param>
    /// <param name="extractProgressRatio">Share of one archive in the extraction progress until the count is known.</param>
    public DownloadPatchResState(ResPatchStateMachine stateMachine, float speedRefreshInterval, float extractProgressRatio)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
        m_refreshSpeedInterval = speedRefreshInterval;
        m_extractProgressRatio = extractProgressRatio;
        m_onFileProgress = static (_, _, _, _) => { };
        m_onFileFinished = OnFileFinished;
        m_onDownloadAnswered = answer => AnswerOrQuit(answer, m_downloadFiles);
        m_onRetryAnswered = answer => AnswerOrQuit(answer, RemainingFiles());
        m_onQuitAnswered = static _ => Utils.Quit();
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.DownloadPatchResState;

    public float SpeedRefreshInterval => m_refreshSpeedInterval;

    public float ExtractProgressRatio => m_extractProgressRatio;

    /// <summary>The current sub-state.</summary>
    public DownloadStateType State => (DownloadStateType)Volatile.Read(ref m_stateType);

    /// <summary>Bytes that were on the device when this entry began.</summary>
    public long HasDownloadedSize => Interlocked.Read(ref m_hasDownloadedSize);

    /// <summary>Bytes of free disk the last check asked for: what is left to download, what it extracts to, the engine's headroom.</summary>
    public long DiskRequirement => m_diskRequirement;

    /// <summary>The downloader while the state is current (null before the first need and after exit).</summary>
    public IDownloader? Downloader => m_downloader;

    public void EnterState()
    {
        var context = StateMachine.Context;
        if (context.PrepareDownloadFiles.Count == 0)
        {
            StateMachine.ChangeState(ResPatchStateType.WriteNewResPatchCatalogState);
            return;
        }

        JournalPatch(context);
        m_downloadFiles.Clear();
        ResPatchDiff.AddServerFiles(context.PrepareDownloadFiles, m_downloadFiles);

        m_dicFileInfos = new Dictionary<string, IFileInfo>(m_downloadFiles.Count, StringComparer.Ordinal);
        m_extractJobs.Clear();
        m_timeElapsed = m_refreshSpeedInterval;
        Interlocked.Exchange(ref m_hasDownloadedSize, 0);
        Volatile.Write(ref m_progress, 0f);
        SetState(DownloadStateType.GetDownloadSize);
        var entry = ++m_entry;
        CreateDownloader().GetHasDownloadedSize(
            m_downloadFiles,
            p =>
            {
                if (Volatile.Read(ref m_entry) == entry)
                {
                    Volatile.Write(ref m_progress, p);
                }
            },
            (downloaded, _, whole) =>
            {
                if (Volatile.Read(ref m_entry) == entry)
                {
                    Interlocked.Exchange(ref m_hasDownloadedSize, downloaded);
                    SetState(whole ? DownloadStateType.DownloadFinished : DownloadStateType.ContinueDownload);
                }
            },
            moveFileWhenIsWhole: true);
    }

    public void ExecuteState(float deltaTime)
    {
        switch (State)
        {
            case DownloadStateType.GetDownloadSize:
                Notify(OperationType.ProgressChanged, new EventParameter((double)Volatile.Read(ref m_progress)));
                break;
            case DownloadStateType.ContinueDownload:
                Notify(OperationType.ProgressChanged, new EventParameter(1.0));
                PrepareDownload(HasDownloadedSize);
                break;
            case DownloadStateType.DownloadFinished:
                OnAllFilesFinished();
                break;
            case DownloadStateType.Downloading:
                StepDownload(deltaTime);
                break;
            case DownloadStateType.Extracting:
                StepExtraction();
                break;
            case DownloadStateType.Finished:
                SetState(DownloadStateType.None);
                Notify(OperationType.ProgressChanged, new EventParameter(1.0));
                StateMachine.ChangeState(ResPatchStateType.WriteNewResPatchCatalogState);
                break;
            case DownloadStateType.DiskFull:
                // The disk filled while extracting: nothing half-written stays, and the dialog quits.
                SetState(DownloadStateType.None);
                Notify(OperationType.DiskSpaceFull, new EventParameter(ExtractRequirement()));
                break;
            case DownloadStateType.ExtractFailed:
                SetState(DownloadStateType.None);
                throw new InvalidOperationException("extract downloaded files error");
        }
    }

    public void ExitState() => DisposeDownloader();

    public void Dispose() => DisposeDownloader();

    private static void Notify(OperationType op, EventParameter p1) =>
        ResPatchEventSystem.Instance?.NotifyEvent(ResPatchStateType.DownloadPatchResState, op, p1);

    private static void Notify(OperationType op, EventParameter p1, EventParameter p2) =>
        ResPatchEventSystem.Instance?.NotifyEvent(ResPatchStateType.DownloadPatchResState, op, p1, p2);

    private void SetState(DownloadStateType state) => Volatile.Write(ref m_stateType, (int)state);

    // With the server's catalog at hand, files may come as deltas of what the device holds (when the server has an
    // index), as the diff planned them; a later entry (a repair of missing files) plans afresh.
    private IDownloader CreateDownloader()
    {
        if (m_downloader is not null)
        {
            return m_downloader;
        }

        var context = StateMachine.Context;
        var prepared = context.DeltaPlan;
        context.DeltaPlan = null;
        if (context.RemoteResPatchCatalogData is { Length: > 0 } catalog)
        {
            var downloader = new DeltaDownloader(context.ResPatchURLs, catalog);
            downloader.UsePlan(prepared);
            return m_downloader = downloader;
        }

        return m_downloader = new ResDownloader(context.ResPatchURLs);
    }

    private void DisposeDownloader()
    {
        // A size query still on its worker must not write into a later entry.
        m_entry++;
        m_downloader?.Dispose();
        m_downloader = null;
    }

    private void StepDownload(float deltaTime)
    {
        var downloader = m_downloader;
        if (downloader is null || downloader.IsDone)
        {
            return;
        }

        downloader.OnUpdate(deltaTime);
        m_timeElapsed += deltaTime;
        if (m_timeElapsed >= m_refreshSpeedInterval)
        {
            m_timeElapsed -= m_refreshSpeedInterval;
            var already = HasDownloadedSize;
            var downloaded = downloader.DownloadedSize;
            var total = downloader.TotalSize;

            // This run's bytes only, never what was on the device before.
            if (downloaded >= already && total >= already)
            {
                Notify(OperationType.DownloadProgressChanged, new EventParameter(downloaded - already), new EventParameter(total - already));
            }
        }

        if (downloader.IsDone)
        {
            OnAllFilesFinished();
        }
    }

    private void PrepareDownload(long hasDownloadedSize)
    {
        SetState(DownloadStateType.None);
        m_dicFileInfos.Clear();
        long total = 0;
        long extracted = 0;
        long largest = 0;
        foreach (var file in m_downloadFiles)
        {
            // A path listed twice is one file: the first entry counts.
            if (!m_dicFileInfos.TryAdd(file.FilePath, file))
            {
                continue;
            }

            total += file.Size;
            largest = Math.Max(largest, file.Size);
            if (file.IsCompressed)
            {
                extracted += file.RawSize;
            }
        }

        if (hasDownloadedSize >= total)
        {
            BeginDownload(m_downloadFiles);
            return;
        }

        var downloadSize = total - Math.Max(0, hasDownloadedSize);

        // Peak need: what is left to fetch, what the archives extract to, and the headroom the engine asks for
        // before it starts a file (twice its size free, so once more the largest one).
        m_diskRequirement = downloadSize + extracted + largest;
        if (!Utils.CheckDiskFreeSpaceByByte(m_diskRequirement))
        {
            Notify(OperationType.DiskSpaceFull, new EventParameter(m_diskRequirement));
            return;
        }

        var op = StateMachine.Context.DownloadType == ResPatchContext.DownloadFileType.DownloadMissFile
            ? OperationType.DownloadMissRes
            : OperationType.DownloadUpdateRes;
        Notify(op, new EventParameter(downloadSize), new EventParameter(m_onDownloadAnswered));
    }

    private void AnswerOrQuit(AlertResultType answer, IReadOnlyList<IFileInfo> files)
    {
        if (answer == AlertResultType.Confirm)
        {
            BeginDownload(files);
        }
        else
        {
            Utils.Quit();
        }
    }

    private void BeginDownload(IReadOnlyList<IFileInfo> files)
    {
        SetState(DownloadStateType.Downloading);
        var downloader = CreateDownloader();
        downloader.Reset();
        downloader.OnProgress += m_onFileProgress;
        downloader.OnFinished += m_onFileFinished;

        // Archives first: each is extracted as soon as it lands, while the small files still come in.
        var ordered = new List<IFileInfo>(files.Count);
        foreach (var file in files)
        {
            if (file.IsCompressed)
            {
                ordered.Add(file);
            }
        }

        foreach (var file in files)
        {
            if (!file.IsCompressed)
            {
                ordered.Add(file);
            }
        }

        downloader.Download(ordered);
    }

    private void OnFileFinished(IFileInfo file, bool success, string? errorMsg)
    {
        if (success)
        {
            m_dicFileInfos.Remove(file.FilePath);
            if (file.IsCompressed)
            {
                QueueExtraction(file);
            }
        }
        else
        {
            PatchLog.LogError("download " + file.FilePath + " failed, error msg : " + errorMsg);
        }
    }

    private List<IFileInfo> RemainingFiles() => new(m_dicFileInfos.Values);

    private void OnAllFilesFinished()
    {
        SetState(DownloadStateType.None);
        if (m_dicFileInfos.Count > 0)
        {
            if (m_downloader is { DiskFull: true })
            {
                // Retrying cannot help while the disk is full: the disk-full dialog quits instead.
                Notify(OperationType.DiskSpaceFull, new EventParameter(m_diskRequirement));
                return;
            }

            Notify(OperationType.HasError, new EventParameter(string.Empty), new EventParameter(m_onRetryAnswered));
            return;
        }

        m_compressedFileInfos ??= new List<IFileInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var known in m_compressedFileInfos)
        {
            seen.Add(known.FilePath);
        }

        foreach (var file in m_downloadFiles)
        {
            if (file.IsCompressed && seen.Add(file.FilePath))
            {
                m_compressedFileInfos.Add(file);
            }
        }

        if (m_compressedFileInfos.Count == 0)
        {
            SetState(DownloadStateType.Finished);
            return;
        }

        BeginExtraction();
    }
}
