using System;
using System.Collections.Generic;
using System.Threading;
using Engine.Hosting;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XDownloadSystem;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Download;

/// <summary>
/// Downloads one package on demand (its archive, or its volumes when it was split) and extracts it into the
/// writable data folder; the owner polls <see cref="IsDone"/> each frame, reads <see cref="Successfully"/> and recycles it.
/// </summary>
public sealed class ResDownloadGroup
{
    /// <summary>Scale of extraction progress.</summary>
    public const int EXTRACT_BASE = 10000;

    private const int RETRY_COUNT = PatchFileRequest.RETRY_COUNT;

    private readonly DownloadSystem m_downloadSystem;
    private readonly Action<DownloadParameter, long, long, long> m_onDownloadProgress;
    private readonly Action<DownloadParameter, ErrorCode, string?> m_onDownloadFinished;

    // The requests of the current run; callbacks of any other request (a paused run's late cancel) are ignored.
    private readonly List<DownloadParameter> m_parameters = new(1);
    private readonly List<string> m_compressedFilePaths = new(1);
    private readonly List<long> m_rawSizes = new(1);
    private string[] m_urls;
    private ResPackageInfo? m_resPkgInfo;
    private Action<bool>? m_onFinished;
    private Action<ResDownloadGroupType, long, long>? m_onProgress;
    private long m_downloadedSize;
    private long m_totalSize;
    private int m_groupType;
    private int m_finishedCount;
    private bool m_anyFailed;
    private bool m_isDone;
    private int m_runId;

    public ResDownloadGroup(DownloadSystem downloadSystem, string[]? urls)
    {
        ArgumentNullException.ThrowIfNull(downloadSystem);
        m_downloadSystem = downloadSystem;
        m_urls = urls ?? [];
        m_onDownloadProgress = OnDownloadProgress;
        m_onDownloadFinished = OnDownloadFinished;
    }

    /// <summary>The writable data folder, where packages are extracted.</summary>
    public static string PersistentDataPath => EngineRuntime.Current.Folders.PersistentDataPath;

    /// <summary>Tag of the package being served; -1 when idle.</summary>
    public int Tag { get; private set; } = -1;

    /// <summary>The run has ended; written last by the worker that ends it.</summary>
    public bool IsDone => Volatile.Read(ref m_isDone);

    /// <summary>Outcome of the ended run.</summary>
    public bool Successfully { get; private set; }

    public ResDownloadGroupType GroupType => (ResDownloadGroupType)Volatile.Read(ref m_groupType);

    /// <summary>Bytes downloaded, or extraction progress on the 0..10000 scale.</summary>
    public long DownloadedSize => Interlocked.Read(ref m_downloadedSize);

    /// <summary>Bytes in total, or 10000 while extracting.</summary>
    public long TotalSize => Interlocked.Read(ref m_totalSize);

    /// <summary>Resource base URLs used by the next run.</summary>
    public string[] DownloadURLs
    {
        get => m_urls;
        set => m_urls = value ?? [];
    }

    internal Action<bool>? FinishedCallback => m_onFinished;

    internal Action<ResDownloadGroupType, long, long>? ProgressCallback => m_onProgress;

    /// <summary>Starts a run for the package; ignored unless the group is idle.</summary>
    public void Download(ResPackageInfo resPackageInfo, Action<bool>? onFinished, Action<ResDownloadGroupType, long, long>? onProgress)
    {
        ArgumentNullException.ThrowIfNull(resPackageInfo);
        if (GroupType != ResDownloadGroupType.None || IsDone)
        {
            return;
        }

        Tag = resPackageInfo.TagIndex;
        m_resPkgInfo = resPackageInfo;
        m_onFinished = onFinished;
        m_onProgress = onProgress;
        m_runId++;
        Volatile.Write(ref m_groupType, (int)ResDownloadGroupType.Download);

        var error = QueueArchives(resPackageInfo);
        if (error is not null)
        {
            // Nothing was queued: the run ends failed, seen by the owner's next frame step.
            PatchLog.LogError("download package " + resPackageInfo.TagIndex + " failed, error msg : " + error);
            m_parameters.Clear();
            m_compressedFilePaths.Clear();
            m_rawSizes.Clear();
            End(false);
        }
    }

    /// <summary>Swaps the caller's callbacks.</summary>
    public void ReplaceAction(Action<bool>? onFinished, Action<ResDownloadGroupType, long, long>? onProgress)
    {
        m_onFinished = onFinished;
        m_onProgress = onProgress;
    }

    /// <summary>Stops a download (true, callbacks dropped); an extraction cannot be stopped (false).</summary>
    public bool CancelDownload()
    {
        switch (GroupType)
        {
            case ResDownloadGroupType.Download:
                CancelQueued();
                m_onFinished = null;
                m_onProgress = null;
                return true;
            case ResDownloadGroupType.Extract:
                return false;
            default:
                return true;
        }
    }

    /// <summary>Reports progress to the caller while a phase runs.</summary>
    public void OnUpdate(float deltaTime)
    {
        var type = GroupType;
        if (type != ResDownloadGroupType.None && m_onProgress is { } progress)
        {
            progress(type, DownloadedSize, TotalSize);
        }
    }

    public void NotifyResult() => m_onFinished?.Invoke(Successfully);

    public void Reset()
    {
        Tag = -1;
        m_resPkgInfo = null;
        m_onFinished = null;
        m_onProgress = null;
        m_parameters.Clear();
        m_compressedFilePaths.Clear();
        m_rawSizes.Clear();
        m_finishedCount = 0;
        m_anyFailed = false;
        Successfully = false;
        Interlocked.Exchange(ref m_downloadedSize, 0);
        Interlocked.Exchange(ref m_totalSize, 0);
        Volatile.Write(ref m_groupType, (int)ResDownloadGroupType.None);
        Volatile.Write(ref m_isDone, false);

        // A worker still extracting for the old run must not write into the next one.
        m_runId++;
    }

    // One request per archive: the package's own, or each volume of a split package (which exists only as volumes).
    private string? QueueArchives(ResPackageInfo package)
    {
        if (m_urls.Length == 0)
        {
            return "no download URL";
        }

        var roots = PatchFileRequest.Roots.Current();
        IReadOnlyList<IFileInfo> archives = package.ResPkgVolumeInfoList is { Count: > 0 } volumes ? volumes : [package];
        long total = 0;
        for (var i = 0; i < archives.Count; i++)
        {
            var archive = archives[i];
            if (archive.Size == 0)
            {
                return "archive " + archive.FilePath + " has size 0";
            }

            var error = PatchFileRequest.TryGetSavedPath(archive, roots, out var savedPath);
            if (error is not null)
            {
                return error;
            }

            var urls = PatchFileRequest.BuildUrls(archive, m_urls);
            if (urls.Length == 0)
            {
                return "no download URL for " + archive.FilePath;
            }

            var parameter = new DownloadParameter();
            PatchFileRequest.Fill(parameter, archive, savedPath, urls);
            parameter.RetryCount = RETRY_COUNT;
            parameter.OnProgress = m_onDownloadProgress;
            parameter.OnFinished = m_onDownloadFinished;
            m_parameters.Add(parameter);
            m_compressedFilePaths.Add(savedPath);
            m_rawSizes.Add(archive.RawSize);
            total += archive.Size;
        }

        Interlocked.Exchange(ref m_totalSize, total);
        for (var i = 0; i < m_parameters.Count; i++)
        {
            m_downloadSystem.Download(m_parameters[i]);
        }

        return null;
    }

    private void CancelQueued()
    {
        for (var i = 0; i < m_compressedFilePaths.Count; i++)
        {
            m_downloadSystem.CancelDownload(m_compressedFilePaths[i]);
        }
    }

    private void OnDownloadProgress(DownloadParameter parameter, long delta, long downloaded, long total)
    {
        if (GroupType != ResDownloadGroupType.Download || !m_parameters.Contains(parameter))
        {
            return;
        }

        long sum = 0;
        for (var i = 0; i < m_parameters.Count; i++)
        {
            var p = m_parameters[i];
            sum += Math.Clamp(p.Result.RecievedBytesCount, 0, p.FileSize);
        }

        Interlocked.Exchange(ref m_downloadedSize, sum);
    }

    private void OnDownloadFinished(DownloadParameter parameter, ErrorCode code, string? message)
    {
        if (GroupType != ResDownloadGroupType.Download || !m_parameters.Contains(parameter))
        {
            return;
        }

        if (code != ErrorCode.Success)
        {
            m_anyFailed = true;
            PatchLog.LogError("download " + parameter.SavedName + " failed, error msg : " + message);
        }

        if (++m_finishedCount < m_parameters.Count)
        {
            return;
        }

        if (m_anyFailed)
        {
            End(false);
            return;
        }

        Interlocked.Exchange(ref m_downloadedSize, 0);
        Interlocked.Exchange(ref m_totalSize, EXTRACT_BASE);
        Volatile.Write(ref m_groupType, (int)ResDownloadGroupType.Extract);
        var archives = m_compressedFilePaths.ToArray();
        var rawSizes = m_rawSizes.ToArray();
        var target = PersistentDataPath;
        var runId = m_runId;
        TaskUtils.Run(() => ExtractAll(archives, rawSizes, target, runId), ok =>
        {
            // A fault of the worker itself ends the run as a failure instead of leaving it extracting.
            if (!ok && Volatile.Read(ref m_runId) == runId)
            {
                End(false);
            }
        });
    }

    // Worker: each archive in turn, bounded by the size the catalog declares; an archive is deleted only after it
    // extracted cleanly (a failed entry is removed by the extraction, so nothing stays half-written).
    private void ExtractAll(string[] archives, long[] rawSizes, string target, int runId)
    {
        var share = 1f / archives.Length;
        for (var i = 0; i < archives.Length; i++)
        {
            var begin = share * i;
            // The catalog always declares an archive's extracted size; one that says 0 may still hold no more than the margin.
            var options = ZipExtractOptions.ForDeclaredSize(rawSizes[i], overwrite: true);
            var result = ZipTools.Extract(archives[i], target, options, p => ReportExtract(runId, begin + (share * p)));
            if (!result.Succeeded)
            {
                PatchLog.LogError("extract " + archives[i] + " failed, error msg : " + result.Error);
                if (Volatile.Read(ref m_runId) == runId)
                {
                    End(false);
                }

                return;
            }

            Utils.DeleteFile(archives[i]);
        }

        if (Volatile.Read(ref m_runId) == runId)
        {
            ReportExtract(runId, 1f);
            End(true);
        }
    }

    private void ReportExtract(int runId, float progress)
    {
        if (Volatile.Read(ref m_runId) == runId)
        {
            Interlocked.Exchange(ref m_downloadedSize, (long)(progress * EXTRACT_BASE));
        }
    }

    // Outcome and phase first, IsDone last: a reader that sees IsDone sees the outcome.
    private void End(bool success)
    {
        Successfully = success;
        Volatile.Write(ref m_groupType, (int)ResDownloadGroupType.None);
        Volatile.Write(ref m_isDone, true);
    }
}
