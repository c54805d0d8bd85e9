using System;
using System.Collections.Generic;
using System.IO;
using ResourcesPacker.Datas;
using XDownloadSystem;
using XDownloadSystem.DownloadState;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Download;

/// <summary>
/// Downloads patch files through a private download engine that its owner drives with <see cref="OnUpdate"/>:
/// archives into the staging folder, plain files into the writable data folder, each checked by CRC-32.
/// </summary>
public sealed partial class ResDownloader : IDownloader
{
    private readonly Action<DownloadParameter, long, long, long> m_onProgress;
    private readonly Action<DownloadParameter, ErrorCode, string?> m_onFinished;

    // Unfinished files of the current download, by saved path, with the request serving each.
    private readonly Dictionary<string, DownloadParameter> m_dicPathToFileInfos = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> m_fileDownloadedSize = new(StringComparer.Ordinal);

    // Files refused before queueing (a path outside the roots, no URL) or needing no transfer (size 0); settled in OnUpdate.
    private readonly List<(IFileInfo File, string? Error)> m_settleNextFrame = new();
    private List<DownloadParameter> m_downloadParameters = new();
    private DownloadSystem? m_downloadSystem;
    private string[] m_downloadUrls;

    /// <summary>A downloader over the base URLs, on the download state the app package asks for.</summary>
    public ResDownloader(string[]? downloadUrls)
        : this(downloadUrls, PatchDownloadSettings.CreateStateFactory())
    {
    }

    /// <summary>A downloader over the base URLs whose engine makes its states with <paramref name="stateFactory"/>.</summary>
    public ResDownloader(string[]? downloadUrls, Func<IDownloadState> stateFactory)
    {
        ArgumentNullException.ThrowIfNull(stateFactory);
        m_downloadUrls = downloadUrls ?? [];
        m_downloadSystem = PatchDownloadSettings.CreateDownloadSystem(stateFactory);
        m_onProgress = OnEngineProgress;
        m_onFinished = OnEngineFinished;
    }

    public long TotalSize { get; private set; }

    public long DownloadedSize { get; private set; }

    public bool IsDone { get; private set; }

    public bool DiskFull { get; private set; }

    public string[] DownloadURLs
    {
        get => m_downloadUrls;
        set => m_downloadUrls = value ?? [];
    }

    public event Action<IFileInfo, long, long, long>? OnProgress;

    public event Action<IFileInfo, bool, string?>? OnFinished;

    /// <summary>The private engine (null once disposed).</summary>
    public DownloadSystem? DownloadSystem => m_downloadSystem;

    public void Download(IReadOnlyList<IFileInfo> fileInfos)
    {
        ArgumentNullException.ThrowIfNull(fileInfos);
        var system = m_downloadSystem ?? throw new ObjectDisposedException(nameof(ResDownloader));
        if (m_dicPathToFileInfos.Count > 0)
        {
            // Requests of an unfinished run are still the engine's: cancel them and never reuse their objects.
            CancelDownload();
            m_downloadParameters = new List<DownloadParameter>(fileInfos.Count);
        }

        m_dicPathToFileInfos.Clear();
        m_fileDownloadedSize.Clear();
        m_dicPathToFileInfos.EnsureCapacity(fileInfos.Count);
        m_fileDownloadedSize.EnsureCapacity(fileInfos.Count);
        var roots = PatchFileRequest.Roots.Current();
        var used = 0;
        for (var i = 0; i < fileInfos.Count; i++)
        {
            var file = fileInfos[i];
            if (file is null)
            {
                continue;
            }

            var error = PatchFileRequest.TryGetSavedPath(file, roots, out var savedPath);
            if (error is not null)
            {
                // Never queued, so the engine never touches the path; reported failed once.
                TotalSize += file.Size;
                m_settleNextFrame.Add((file, error));
                continue;
            }

            // Two packages may list one file: the first entry wins and its size counts once.
            if (m_fileDownloadedSize.ContainsKey(savedPath))
            {
                continue;
            }

            TotalSize += file.Size;
            m_fileDownloadedSize.Add(savedPath, 0);
            if (file.Size == 0)
            {
                // The engine refuses empty requests; an empty file needs no transfer.
                m_settleNextFrame.Add((file, WriteEmptyFile(file, savedPath)));
                continue;
            }

            var urls = PatchFileRequest.BuildUrls(file, m_downloadUrls);
            if (urls.Length == 0)
            {
                m_settleNextFrame.Add((file, "no download URL for " + file.FilePath));
                continue;
            }

            var parameter = TakeParameter(used++);
            PatchFileRequest.Fill(parameter, file, savedPath, urls);
            parameter.OnProgress += m_onProgress;
            parameter.OnFinished += m_onFinished;
            m_dicPathToFileInfos.Add(savedPath, parameter);
        }

        if (m_downloadParameters.Count > used)
        {
            m_downloadParameters.RemoveRange(used, m_downloadParameters.Count - used);
        }

        IsDone = m_dicPathToFileInfos.Count == 0 && m_settleNextFrame.Count == 0;
        system.Download(m_downloadParameters);
    }

    public void CancelDownload()
    {
        if (m_downloadSystem is not { } system || m_dicPathToFileInfos.Count == 0)
        {
            return;
        }

        foreach (var path in m_dicPathToFileInfos.Keys)
        {
            system.CancelDownload(path);
        }
    }

    public void Reset()
    {
        OnProgress = null;
        OnFinished = null;
        if (m_dicPathToFileInfos.Count > 0)
        {
            CancelDownload();
            m_downloadParameters = new List<DownloadParameter>();
        }

        m_dicPathToFileInfos.Clear();
        m_fileDownloadedSize.Clear();
        m_settleNextFrame.Clear();
        DiskFull = false;
        TotalSize = 0;
        DownloadedSize = 0;
        IsDone = false;
    }

    public void OnUpdate(float deltaTime)
    {
        if (m_settleNextFrame.Count > 0)
        {
            SettleRefused();
        }

        m_downloadSystem?.OnUpdate(deltaTime, deltaTime);
    }

    public void Dispose()
    {
        m_downloadSystem?.Dispose();
        m_downloadSystem = null;
        OnProgress = null;
        OnFinished = null;
        m_dicPathToFileInfos.Clear();
        m_settleNextFrame.Clear();
    }

    private DownloadParameter TakeParameter(int index)
    {
        if (index < m_downloadParameters.Count)
        {
            var reused = m_downloadParameters[index];
            reused.Reset();
            return reused;
        }

        var parameter = new DownloadParameter();
        m_downloadParameters.Add(parameter);
        return parameter;
    }

    private void SettleRefused()
    {
        // Copied out first: a listener may start another download from its callback.
        var count = m_settleNextFrame.Count;
        var settled = m_settleNextFrame.ToArray();
        m_settleNextFrame.Clear();
        for (var i = 0; i < count; i++)
        {
            var (file, error) = settled[i];
            if (error is null)
            {
                OnFinished?.Invoke(file, true, null);
                continue;
            }

            PatchLog.LogError("download " + file.FilePath + " failed, error msg : " + error);
            OnFinished?.Invoke(file, false, error);
        }

        IsDone = m_dicPathToFileInfos.Count == 0 && m_settleNextFrame.Count == 0;
    }

    private static string? WriteEmptyFile(IFileInfo file, string savedPath)
    {
        if (file.Hash != 0)
        {
            return "file " + file.FilePath + " has size 0 but CRC-32 " + file.Hash;
        }

        try
        {
            var folder = Path.GetDirectoryName(savedPath);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            using (File.Create(savedPath))
            {
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    private void OnEngineProgress(DownloadParameter parameter, long delta, long downloaded, long total)
    {
        var path = parameter.SavedPath;
        if (path is null || !IsCurrent(path, parameter) || parameter.UserData is not IFileInfo file)
        {
            return;
        }

        SetFileDownloaded(path, Math.Clamp(downloaded, 0, file.Size));
        OnProgress?.Invoke(file, delta, downloaded, total);
    }

    private void OnEngineFinished(DownloadParameter parameter, ErrorCode code, string? message)
    {
        var path = parameter.SavedPath;
        if (path is null || !IsCurrent(path, parameter) || parameter.UserData is not IFileInfo file)
        {
            return;
        }

        var success = code == ErrorCode.Success;
        DiskFull |= code == ErrorCode.DiskSpaceFull;
        if (success)
        {
            // A file found whole in the cache reports no bytes; it still counts whole.
            SetFileDownloaded(path, file.Size);
        }

        // Listeners hear of the file while it is still in flight: inside the last file's finish IsDone is still false.
        OnFinished?.Invoke(file, success, message);
        if (IsCurrent(path, parameter))
        {
            // Not when a listener asked for the same path anew from its callback.
            m_dicPathToFileInfos.Remove(path);
        }

        IsDone = m_dicPathToFileInfos.Count == 0 && m_settleNextFrame.Count == 0;
    }

    private bool IsCurrent(string path, DownloadParameter parameter) =>
        m_dicPathToFileInfos.TryGetValue(path, out var current) && ReferenceEquals(current, parameter);

    private void SetFileDownloaded(string path, long value)
    {
        if (m_fileDownloadedSize.TryGetValue(path, out var old))
        {
            DownloadedSize += value - old;
            m_fileDownloadedSize[path] = value;
        }
    }
}
