using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;

namespace ResourcesPacker.Download;

/// <summary>Downloads a list of patch files and measures how much of them is already on the device.</summary>
public interface IDownloader : IDisposable
{
    /// <summary>Sum of the sizes of the distinct files handed to <see cref="Download"/> since the last <see cref="Reset"/>.</summary>
    long TotalSize { get; }

    /// <summary>Bytes the files of the current download have on the device so far, each counted as at most its size.</summary>
    long DownloadedSize { get; }

    /// <summary>Every file of the current download has finished, with success or not.</summary>
    bool IsDone { get; }

    /// <summary>A file of the current download failed because the disk is full; a retry cannot help.</summary>
    bool DiskFull { get; }

    /// <summary>Resource base URLs; null reads as an empty list.</summary>
    string[] DownloadURLs { get; set; }

    /// <summary>(file, delta, downloaded, total) per file as the engine reports it.</summary>
    event Action<IFileInfo, long, long, long>? OnProgress;

    /// <summary>(file, success, error message) once per file.</summary>
    event Action<IFileInfo, bool, string?>? OnFinished;

    /// <summary>Starts downloading; a file that cannot be queued is reported failed from the next <see cref="OnUpdate"/>.</summary>
    void Download(IReadOnlyList<IFileInfo> fileInfos);

    /// <summary>Cancels every unfinished file of the current download.</summary>
    void CancelDownload();

    /// <summary>Forgets listeners, files and counters.</summary>
    void Reset();

    /// <summary>One frame of download work; every callback runs inside it.</summary>
    void OnUpdate(float deltaTime);

    /// <summary>
    /// Measures on a worker what of the files is already on the device; callbacks run on that worker.
    /// <paramref name="onFinished"/> gets (downloaded bytes, total bytes, whether every file is whole).
    /// </summary>
    void GetHasDownloadedSize(
        IReadOnlyList<IFileInfo> fileInfos, Action<float>? onProgress, Action<long, long, bool>? onFinished, bool moveFileWhenIsWhole);
}
