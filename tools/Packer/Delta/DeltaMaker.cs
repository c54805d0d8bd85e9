using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;
using Engine.Storage;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using ResourcesPacker.Utilities;

namespace Packer.Delta;

/// <summary>
/// Makes the deltas of a built version from older builds: for every plain file whose bytes changed, one delta from
/// each older version's bytes, kept when it is small enough, written below the new build's resource root with the
/// index that lists them. A scrambled bundle's delta is made over both sides descrambled (keys from each build's asset
/// configuration), which the index entry then names. The catalog is not touched.
/// </summary>
public static class DeltaMaker
{
    /// <summary>
    /// <paramref name="newRoot"/> and each of <paramref name="oldRoots"/> are resource roots (the folder that holds
    /// the catalog and "Total/"), newest base first. An older file is used only when its bytes match its catalog.
    /// </summary>
    public static DeltaMakeResult Make(string newRoot, IReadOnlyList<string> oldRoots, DeltaMakeOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(newRoot);
        ArgumentNullException.ThrowIfNull(oldRoots);
        options ??= new DeltaMakeOptions();
        var catalogBytes = File.ReadAllBytes(Path.Combine(newRoot, ConstValue.CATALOG_FILE_NAME));
        var catalog = ResPatchCatalog.FromBytes(catalogBytes);
        var jobs = PlanJobs(newRoot, catalog, oldRoots, options.ConfigKeysHex);
        var folder = Path.Combine(newRoot, DeltaIndex.FOLDER);
        Directory.CreateDirectory(folder);
        var kept = new ConcurrentBag<(int Order, DeltaIndexEntry Entry)>();
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = options.Parallelism }, i =>
        {
            if (MakeOne(jobs[i], newRoot, folder, options) is { } entry)
            {
                kept.Add((i, entry));
            }
        });

        var index = new DeltaIndex
        {
            VersionString = catalog.VersionString,
            VersionNum = catalog.VersionNum,
            Entries = kept.OrderBy(k => k.Order).Select(k => k.Entry).ToList(),
        };
        var key = DeltaIndex.KeyFor(catalogBytes);
        AtomicFile.WriteAllBytes(Path.Combine(newRoot, key), index.ToBytes());
        return new DeltaMakeResult(index, key, jobs.Count, index.Entries.Sum(e => (long)e.NewSize), index.Entries.Sum(e => (long)e.DeltaSize));
    }

    /// <summary>
    /// The files an older build must hold for deltas to <paramref name="newCatalog"/>: its own entry of each plain file
    /// whose bytes the new catalog changes (paths below "Total/"), with the size and CRC-32 its bytes must have, and,
    /// when there is any, its asset configuration, whose scramble keys descramble its bundles.
    /// </summary>
    public static IReadOnlyList<ResInfo> BaseFiles(ResPatchCatalog newCatalog, ResPatchCatalog baseCatalog)
    {
        ArgumentNullException.ThrowIfNull(newCatalog);
        ArgumentNullException.ThrowIfNull(baseCatalog);
        var changed = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var file in newCatalog.ResInfoList ?? [])
        {
            if (file.Size > 0)
            {
                changed.TryAdd(file.FilePath, file.Hash);
            }
        }

        var files = new List<ResInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var old in baseCatalog.ResInfoList ?? [])
        {
            if (old.Size > 0 && changed.TryGetValue(old.FilePath, out var hash) && hash != old.Hash && seen.Add(old.FilePath))
            {
                files.Add(old);
            }
        }

        if (files.Count > 0 && !seen.Contains(BundleKeys.CONFIG_PATH)
            && baseCatalog.ResInfoList?.FirstOrDefault(f => f.FilePath == BundleKeys.CONFIG_PATH && f.Size > 0) is { } config)
        {
            files.Add(config);
        }

        return files;
    }

    private readonly record struct Job(ResInfo New, ResInfo Old, string OldPath, string NewKey, string OldKey);

    // One job per (changed file, distinct older bytes), in catalog order then base order.
    private static List<Job> PlanJobs(string newRoot, ResPatchCatalog catalog, IReadOnlyList<string> oldRoots, string? configKeysHex)
    {
        var olds = new List<(string Total, Dictionary<string, ResInfo> Files, Dictionary<string, string> Keys)>();
        foreach (var root in oldRoots)
        {
            var old = ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(root, ConstValue.CATALOG_FILE_NAME)));
            olds.Add((Path.Combine(root, ConstValue.SINGLE_SERVER_FILE_DIR_NAME), BaseFiles(catalog, old).ToDictionary(f => f.FilePath, StringComparer.Ordinal), BundleKeys.Read(root, configKeysHex)));
        }

        var newKeys = BundleKeys.Read(newRoot, configKeysHex);

        var jobs = new List<Job>();
        var newTotal = Path.Combine(newRoot, ConstValue.SINGLE_SERVER_FILE_DIR_NAME);
        foreach (var file in catalog.ResInfoList ?? [])
        {
            if (file.Size == 0 || !Utils.TryGetPathUnderRoot(newTotal, file.FilePath, out _))
            {
                continue;
            }

            var seen = new HashSet<uint> { file.Hash };
            foreach (var (total, files, keys) in olds)
            {
                if (files.TryGetValue(file.FilePath, out var old) && seen.Add(old.Hash)
                    && Utils.TryGetPathUnderRoot(total, old.FilePath, out var oldPath))
                {
                    jobs.Add(new Job(file, old, oldPath, newKeys.GetValueOrDefault(file.FilePath, string.Empty), keys.GetValueOrDefault(file.FilePath, string.Empty)));
                }
            }
        }

        return jobs;
    }

    private static DeltaIndexEntry? MakeOne(Job job, string newRoot, string folder, DeltaMakeOptions options)
    {
        var newPath = Path.Combine(newRoot, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, job.New.FilePath);
        if (!Matches(job.OldPath, job.Old) || !Matches(newPath, job.New))
        {
            return null;
        }

        var temp = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".part");
        try
        {
            if (!DeltaCodec.Create(job.OldPath, newPath, temp, options.Codec, Encoding.UTF8.GetBytes(job.OldKey), Encoding.UTF8.GetBytes(job.NewKey)))
            {
                return null;
            }

            var size = new FileInfo(temp).Length;
            if (size >= job.New.Size * options.MaxShare)
            {
                return null;
            }

            var hash = Utils.GetFileCrc32(temp);
            var name = DeltaIndex.DeltaNameFor(job.Old.Hash, job.New.Hash, hash);
            File.Move(temp, Path.Combine(newRoot, name), overwrite: true);
            return new DeltaIndexEntry
            {
                FilePath = job.New.FilePath,
                OldSize = job.Old.Size,
                OldHash = job.Old.Hash,
                DeltaName = name,
                DeltaSize = (uint)size,
                DeltaHash = hash,
                NewSize = job.New.Size,
                NewHash = job.New.Hash,
                OldScrambleKey = job.OldKey,
                NewScrambleKey = job.NewKey,
            };
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // An older build whose file no longer matches its catalog would make deltas no device can use.
    private static bool Matches(string path, ResInfo file)
    {
        var info = new FileInfo(path);
        return info.Exists && info.Length == file.Size && Utils.GetFileCrc32(path) == file.Hash;
    }
}
