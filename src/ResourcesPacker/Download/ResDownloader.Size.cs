using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using ResourcesPacker.Datas;
using XDownloadSystem;
using XDownloadSystem.Utils;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Download;

public sealed partial class ResDownloader
{
    public void GetHasDownloadedSize(
        IReadOnlyList<IFileInfo> fileInfos, Action<float>? onProgress, Action<long, long, bool>? onFinished, bool moveFileWhenIsWhole)
    {
        ArgumentNullException.ThrowIfNull(fileInfos);

        // The worker gets a list of its own: nothing the caller or a later Download changes reaches it.
        var files = new List<IFileInfo>(fileInfos.Count);
        for (var i = 0; i < fileInfos.Count; i++)
        {
            if (fileInfos[i] is { } file)
            {
                files.Add(file);
            }
        }

        var roots = PatchFileRequest.Roots.Current();
        _ = Task.Run(() => MeasureOnWorker(files, roots, onProgress, onFinished, moveFileWhenIsWhole));
    }

    /// <summary>
    /// Decides per file whether it is whole (at its place or as a verified temporary file), so neither a missing
    /// empty file nor an over-long stale temporary file passes as done; each file counts at most its size.
    /// </summary>
    private static void MeasureOnWorker(
        List<IFileInfo> files, PatchFileRequest.Roots roots, Action<float>? onProgress, Action<long, long, bool>? onFinished, bool move)
    {
        long downloaded = 0;
        long total = 0;
        var whole = true;
        try
        {
            var seen = new HashSet<string>(files.Count, StringComparer.Ordinal);
            var count = files.Count;
            for (var i = 0; i < count; i++)
            {
                onProgress?.Invoke((float)i / count);
                var file = files[i];
                if (PatchFileRequest.TryGetSavedPath(file, roots, out var savedPath) is not null)
                {
                    // Never looked at: the download reports it failed.
                    total += file.Size;
                    whole = false;
                    continue;
                }

                if (!seen.Add(savedPath))
                {
                    continue;
                }

                total += file.Size;
                var got = MeasureFile(file, savedPath, roots.Temp, move, out var fileWhole);
                downloaded += got;
                whole &= fileWhole;
            }

            onProgress?.Invoke(1f);
        }
        catch (Exception e)
        {
            PatchLog.LogException(e);
            whole = false;
        }

        onFinished?.Invoke(downloaded, total, whole);
    }

    private static long MeasureFile(IFileInfo file, string savedPath, string tempRoot, bool move, out bool whole)
    {
        long size = file.Size;
        var hash = PatchFileRequest.HashCheckOf(file);
        if (size == 0)
        {
            whole = file.Hash == 0 && File.Exists(savedPath) && DownloadUtils.GetFileLength(savedPath) == 0;
            return 0;
        }

        if (DownloadUtils.FileIsWhole(savedPath, hash, size))
        {
            whole = true;
            return size;
        }

        var temp = Path.Combine(tempRoot, file.FilePath);
        if (DownloadUtils.FileIsWhole(temp, hash, size))
        {
            // Whole only once it is in place; a failed move leaves the download to move it.
            whole = move && DownloadUtils.Move(temp, savedPath, true, PatchFileRequest.FlushesOnMove(file));
            return size;
        }

        whole = false;
        var length = DownloadUtils.GetFileLength(temp);

        // The engine restarts a temporary file as long as the whole one or longer: none of it counts.
        return length < size ? length : 0;
    }
}
