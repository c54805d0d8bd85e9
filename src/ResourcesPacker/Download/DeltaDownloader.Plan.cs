using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Download;

public sealed partial class DeltaDownloader
{
    // The plan the diff made for this catalog, taken by the next size query in place of fetching and hashing again.
    private DeltaPlan? m_prepared;

    /// <summary>
    /// Hands over the plan the diff made (index and choice), so the next size query neither fetches the index nor
    /// hashes the held files again; a plan for other catalog bytes is ignored.
    /// </summary>
    internal void UsePlan(DeltaPlan? prepared)
    {
        if (prepared is not null && ReferenceEquals(prepared.CatalogBytes, m_catalogBytes))
        {
            Volatile.Write(ref m_prepared, prepared);
        }
    }

    /// <summary>
    /// On a worker: fetches the index, picks a delta for each plain file whose bytes on the device match an entry's
    /// old size and CRC-32 (and whose new size and CRC-32 are the catalog's), then measures the list with the deltas
    /// in place of those files. Reported bytes count what a delta saves as already there, so what is left is what
    /// will really be fetched; a planned delta is never "whole", since it still has to be applied. A plan handed
    /// over by <see cref="UsePlan"/> serves the first query in place of the fetch and the hashing.
    /// </summary>
    public void GetHasDownloadedSize(
        IReadOnlyList<IFileInfo> fileInfos, Action<float>? onProgress, Action<long, long, bool>? onFinished, bool moveFileWhenIsWhole)
    {
        ArgumentNullException.ThrowIfNull(fileInfos);
        var files = new List<IFileInfo>(fileInfos.Count);
        foreach (var file in fileInfos)
        {
            if (file is not null)
            {
                files.Add(file);
            }
        }

        var roots = PatchFileRequest.Roots.Current();
        var urls = m_main.DownloadURLs;
        var prepared = Interlocked.Exchange(ref m_prepared, null);
        _ = Task.Run(async () =>
        {
            var made = prepared ?? await DeltaPlan.MakeAsync(urls, m_catalogBytes, files, roots).ConfigureAwait(false);
            var plan = made.For(files);
            Volatile.Write(ref m_plan, plan);
            var measured = new List<IFileInfo>(files.Count);
            long credit = 0;
            foreach (var file in files)
            {
                if (plan is not null && plan.TryGetValue(file.FilePath, out var entry) && !file.IsCompressed)
                {
                    var delta = new DeltaFileInfo(file, entry);
                    credit += delta.Saving;
                    measured.Add(delta);
                }
                else
                {
                    measured.Add(file);
                }
            }

            m_main.GetHasDownloadedSize(
                measured,
                onProgress,
                (downloaded, total, whole) => onFinished?.Invoke(downloaded + credit, total + credit, whole && credit == 0 && (plan is null || plan.Count == 0)),
                moveFileWhenIsWhole);
        });
    }

    /// <summary>Deltas usable on this device, by target path; also clears part files a killed apply left.</summary>
    internal static Dictionary<string, DeltaIndexEntry> Plan(DeltaIndex index, IReadOnlyList<IFileInfo> files, PatchFileRequest.Roots roots)
    {
        var byPath = new Dictionary<string, List<DeltaIndexEntry>>(StringComparer.Ordinal);
        foreach (var entry in index.Entries)
        {
            if (entry is null || !IsWellFormed(entry, roots))
            {
                continue;
            }

            if (!byPath.TryGetValue(entry.FilePath, out var list))
            {
                byPath[entry.FilePath] = list = new List<DeltaIndexEntry>(1);
            }

            list.Add(entry);
        }

        var work = new List<(IFileInfo File, string Saved, List<DeltaIndexEntry> Candidates)>();
        foreach (var file in files)
        {
            if (file.IsCompressed || file.CustomURLs is { Length: > 0 } || PatchFileRequest.TryGetSavedPath(file, roots, out var saved) is not null)
            {
                continue;
            }

            DeleteStalePart(saved);
            if (byPath.TryGetValue(file.FilePath, out var candidates))
            {
                work.Add((file, saved, candidates));
            }
        }

        // The held files are hashed side by side: one after another they were most of the wait before the question.
        var chosen = new DeltaIndexEntry?[work.Count];
        Parallel.For(0, work.Count, i =>
        {
            var (file, saved, candidates) = work[i];

            // Only a file of the right length is hashed, once.
            var length = new FileInfo(saved) is { Exists: true } info ? info.Length : -1;
            chosen[i] = DeltaChoice.Choose(candidates, file, length, () => Utils.GetFileCrc32(saved));
        });

        var plan = new Dictionary<string, DeltaIndexEntry>(StringComparer.Ordinal);
        for (var i = 0; i < work.Count; i++)
        {
            if (chosen[i] is { } entry)
            {
                plan.TryAdd(work[i].File.FilePath, entry);
            }
        }

        return plan;
    }

    // A hostile or damaged entry is skipped: its delta must be a file of the delta folder and smaller than the file,
    // and neither it nor its target may leave this device's folders.
    private static bool IsWellFormed(DeltaIndexEntry entry, PatchFileRequest.Roots roots) =>
        DeltaChoice.IsWellFormed(entry)
        && Utils.TryGetPathUnderRoot(roots.Staging, entry.DeltaName, out _)
        && Utils.TryGetPathUnderRoot(roots.Temp, entry.DeltaName, out _)
        && Utils.TryGetPathUnderRoot(roots.Data, entry.FilePath, out _);

    private static void DeleteStalePart(string saved)
    {
        foreach (var part in (ReadOnlySpan<string>)[saved + PART_SUFFIX, saved + PLAIN_SUFFIX])
        {
            try
            {
                if (File.Exists(part))
                {
                    File.Delete(part);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Truncated by the next apply anyway.
            }
        }
    }
}
