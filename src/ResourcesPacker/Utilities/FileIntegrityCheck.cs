using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using ResourcesPacker.Datas;

namespace ResourcesPacker.Utilities;

/// <summary>
/// Checks that installed files exist under a root and, in strict mode, that their CRC-32 matches the catalog.
/// <see cref="Run"/> blocks its (worker) thread and spreads the files over up to one thread per core;
/// <see cref="Progress"/> may be read from any thread meanwhile.
/// </summary>
public sealed class FileIntegrityCheck
{
    private readonly string m_root;
    private readonly IReadOnlyList<ResInfo> m_files;
    private readonly bool m_strict;
    private readonly int m_maxThreads;
    private int m_examined;
    private int m_skipped;

    /// <param name="root">The writable data folder the catalog paths are relative to.</param>
    /// <param name="files">The files to check; a path listed twice is examined once.</param>
    /// <param name="strict">Also compare each file's CRC-32 with its catalog hash.</param>
    /// <param name="maxThreads">Threads to spread the files over; 0 means one per core.</param>
    public FileIntegrityCheck(string root, IReadOnlyList<ResInfo> files, bool strict, int maxThreads = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        ArgumentNullException.ThrowIfNull(files);
        ArgumentOutOfRangeException.ThrowIfNegative(maxThreads);
        m_root = root;
        m_files = files;
        m_strict = strict;
        m_maxThreads = maxThreads == 0 ? Environment.ProcessorCount : maxThreads;
    }

    /// <summary>Share of the files examined so far, 0..1 (1 for an empty list).</summary>
    public float Progress
    {
        get
        {
            var total = m_files.Count;
            return total == 0 ? 1f : (float)Volatile.Read(ref m_examined) / total;
        }
    }

    /// <summary>Files whose path would leave the root; they are neither checked nor reported invalid.</summary>
    public int SkippedCount => Volatile.Read(ref m_skipped);

    /// <summary>The files of the installed packages of <paramref name="catalog"/>, each path once, in catalog order.</summary>
    public static List<ResInfo> InstalledFiles(ResPatchCatalog catalog, DownloadedPackageTags? tags)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var all = catalog.ResInfoList ?? [];
        var files = new List<ResInfo>();
        var seen = new HashSet<ResInfo>();
        foreach (var package in catalog.ResPkgInfoList ?? [])
        {
            var installed = tags?.Contains(package.TagIndex) ?? package.TagIndex == ConstValue.PARENT_TAG;
            if (!installed || package.ResInfoIndexList is null)
            {
                continue;
            }

            foreach (var index in package.ResInfoIndexList)
            {
                if ((uint)index >= (uint)all.Count)
                {
                    throw new InvalidDataException($"package {package.TagIndex} refers to file index {index}; the catalog has {all.Count} files");
                }

                if (seen.Add(all[index]))
                {
                    files.Add(all[index]);
                }
            }
        }

        return files;
    }

    /// <summary>Examines every file and returns the missing or damaged ones in list order.</summary>
    public List<ResInfo> Run()
    {
        var count = m_files.Count;
        if (count == 0)
        {
            return [];
        }

        var invalid = new bool[count];
        var options = new ParallelOptions { MaxDegreeOfParallelism = m_maxThreads };

        // Contiguous ranges keep each worker's reads in catalog order, which is also the order on disk after an install.
        Parallel.ForEach(Partitioner.Create(0, count, RangeSize(count)), options, range =>
        {
            for (var i = range.Item1; i < range.Item2; i++)
            {
                invalid[i] = !IsValid(m_files[i]);
                Interlocked.Increment(ref m_examined);
            }
        });

        var result = new List<ResInfo>();
        for (var i = 0; i < count; i++)
        {
            if (invalid[i])
            {
                result.Add(m_files[i]);
            }
        }

        return result;
    }

    // Small ranges so one large file does not leave the other threads idle at the end.
    private int RangeSize(int count) => Math.Clamp(count / (m_maxThreads * 16), 1, 256);

    private bool IsValid(ResInfo file)
    {
        if (!Utils.TryGetPathUnderRoot(m_root, file.FilePath, out var path))
        {
            Interlocked.Increment(ref m_skipped);
            Logger.Logger.LogError("integrity check: skipped \"" + file.FilePath + "\", it is not a path inside the data folder");
            return true;
        }

        if (!File.Exists(path))
        {
            return false;
        }

        return !m_strict || Utils.GetFileCrc32(path) == file.Hash;
    }
}
