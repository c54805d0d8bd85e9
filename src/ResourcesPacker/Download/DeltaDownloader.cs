using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Threading;
using ResourcesPacker.Datas;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Download;

/// <summary>
/// A patch downloader that fetches a delta in place of a plain file wherever the device holds the old bytes the
/// catalog's delta index names, applies it on a worker, checks the result and moves it into place; any failure
/// fetches that file whole. Without an index on the server it downloads exactly as <see cref="ResDownloader"/>.
/// </summary>
public sealed partial class DeltaDownloader : IDownloader
{
    private readonly byte[] m_catalogBytes;
    private readonly ResDownloader m_main;
    private readonly List<ResDownloader> m_fallbacks = new();
    private readonly List<IFileInfo> m_pendingFallback = new();

    // Paths whose delta failed once: whole files from then on.
    private readonly HashSet<string> m_failed = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<(int Run, DeltaFileInfo Delta, string? Error)> m_applied = new();
    private readonly Action<IFileInfo, long, long, long> m_onInnerProgress;
    private readonly Action<IFileInfo, bool, string?> m_onInnerFinished;

    // Planned deltas by target path, published by the measuring worker.
    private Dictionary<string, DeltaIndexEntry>? m_plan;
    private int m_run;
    private int m_applying;
    private long m_credit;

    /// <summary>A downloader over the base URLs for the catalog of <paramref name="catalogBytes"/>.</summary>
    public DeltaDownloader(string[]? downloadUrls, byte[] catalogBytes)
    {
        ArgumentNullException.ThrowIfNull(catalogBytes);
        m_catalogBytes = catalogBytes;
        m_main = new ResDownloader(downloadUrls);
        m_onInnerProgress = OnInnerProgress;
        m_onInnerFinished = OnInnerFinished;
        m_main.OnProgress += m_onInnerProgress;
        m_main.OnFinished += m_onInnerFinished;
    }

    public long TotalSize => Sum(static d => d.TotalSize);

    public long DownloadedSize => Sum(static d => d.DownloadedSize);

    public bool IsDone =>
        m_main.IsDone && Volatile.Read(ref m_applying) == 0 && m_applied.IsEmpty && m_pendingFallback.Count == 0 && FallbacksDone();

    public bool DiskFull
    {
        get
        {
            var full = m_main.DiskFull;
            foreach (var fallback in m_fallbacks)
            {
                full |= fallback.DiskFull;
            }

            return full;
        }
    }

    public string[] DownloadURLs
    {
        get => m_main.DownloadURLs;
        set => m_main.DownloadURLs = value;
    }

    /// <summary>Deltas applied and moved into place since the last <see cref="Reset"/>.</summary>
    public int AppliedCount { get; private set; }

    /// <summary>A delta is being applied on a worker.</summary>
    internal bool IsApplying => Volatile.Read(ref m_applying) > 0;

    /// <summary>Files that fell back to a whole download since the last <see cref="Reset"/>.</summary>
    public int FallbackCount { get; private set; }

    public event Action<IFileInfo, long, long, long>? OnProgress;

    public event Action<IFileInfo, bool, string?>? OnFinished;

    public void Download(IReadOnlyList<IFileInfo> fileInfos)
    {
        ArgumentNullException.ThrowIfNull(fileInfos);
        var plan = Volatile.Read(ref m_plan);
        var list = new List<IFileInfo>(fileInfos.Count);
        long credit = 0;
        foreach (var file in fileInfos)
        {
            if (file is not null && plan is not null && !m_failed.Contains(file.FilePath) && plan.TryGetValue(file.FilePath, out var entry)
                && DeltaChoice.Makes(entry, file))
            {
                var delta = new DeltaFileInfo(file, entry);
                credit += delta.Saving;
                list.Add(delta);
                continue;
            }

            list.Add(file!);
        }

        Interlocked.Exchange(ref m_credit, credit);
        m_main.Download(list);
    }

    public void CancelDownload()
    {
        m_main.CancelDownload();
        foreach (var fallback in m_fallbacks)
        {
            fallback.CancelDownload();
        }
    }

    public void Reset()
    {
        OnProgress = null;
        OnFinished = null;
        m_run++;
        m_main.Reset();
        m_main.OnProgress += m_onInnerProgress;
        m_main.OnFinished += m_onInnerFinished;
        DisposeFallbacks();
        m_pendingFallback.Clear();
        Interlocked.Exchange(ref m_credit, 0);
        AppliedCount = 0;
        FallbackCount = 0;
    }

    public void OnUpdate(float deltaTime)
    {
        while (m_applied.TryDequeue(out var applied))
        {
            if (applied.Run == m_run)
            {
                Settle(applied.Delta, applied.Error);
            }
        }

        if (m_pendingFallback.Count > 0)
        {
            StartFallback();
        }

        m_main.OnUpdate(deltaTime);
        for (var i = 0; i < m_fallbacks.Count; i++)
        {
            m_fallbacks[i].OnUpdate(deltaTime);
        }
    }

    public void Dispose()
    {
        m_run++;
        m_main.Dispose();
        DisposeFallbacks();
        OnProgress = null;
        OnFinished = null;
    }

    // The main list, the bytes its deltas save against the whole files, and each whole-file fallback.
    private long Sum(Func<ResDownloader, long> size)
    {
        var sum = size(m_main) + Interlocked.Read(ref m_credit);
        for (var i = 0; i < m_fallbacks.Count; i++)
        {
            sum += size(m_fallbacks[i]);
        }

        return sum;
    }

    private bool FallbacksDone()
    {
        for (var i = 0; i < m_fallbacks.Count; i++)
        {
            if (!m_fallbacks[i].IsDone)
            {
                return false;
            }
        }

        return true;
    }

    private void DisposeFallbacks()
    {
        foreach (var fallback in m_fallbacks)
        {
            fallback.Dispose();
        }

        m_fallbacks.Clear();
    }

    private void OnInnerProgress(IFileInfo file, long delta, long downloaded, long total) =>
        OnProgress?.Invoke(file is DeltaFileInfo d ? d.Target : file, delta, downloaded, total);

    private void OnInnerFinished(IFileInfo file, bool success, string? error)
    {
        if (file is not DeltaFileInfo delta)
        {
            OnFinished?.Invoke(file, success, error);
            return;
        }

        if (!success)
        {
            FallBack(delta, "the delta did not download (" + error + ")");
            return;
        }

        StartApply(delta);
    }

    // One line per path: the whole file follows.
    private void FallBack(DeltaFileInfo delta, string why)
    {
        var target = delta.Target;
        PatchLog.LogWarning("delta for " + target.FilePath + " not used: " + why + "; downloading the whole file");
        m_failed.Add(target.FilePath);
        Interlocked.Add(ref m_credit, -delta.Saving);
        FallbackCount++;
        m_pendingFallback.Add(target);
    }

    private void StartFallback()
    {
        var fallback = new ResDownloader(m_main.DownloadURLs);
        fallback.OnProgress += m_onInnerProgress;
        fallback.OnFinished += m_onInnerFinished;
        m_fallbacks.Add(fallback);
        var batch = m_pendingFallback.ToArray();
        m_pendingFallback.Clear();
        fallback.Download(batch);
    }

    private void Settle(DeltaFileInfo delta, string? error)
    {
        if (error is not null)
        {
            FallBack(delta, error);
            return;
        }

        AppliedCount++;
        OnFinished?.Invoke(delta.Target, true, null);
    }
}
