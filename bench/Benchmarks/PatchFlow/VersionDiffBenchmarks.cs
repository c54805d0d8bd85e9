using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Benchmarks.PatchData;
using ResourcesPacker.Datas;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;

namespace Benchmarks.PatchFlow;

/// <summary>
/// The version diff of two 100,000-file catalogs (50 installed packages, every hundredth file changed), beside
/// the least any diff does: one path-to-MD5 map of the old catalog and one lookup per new file.
/// </summary>
[MemoryDiagnoser]
public class VersionDiffBenchmarks
{
    private ResPatchCatalog m_old = new();
    private ResPatchCatalog m_new = new();
    private DownloadedPackageTags m_tags = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_old = CatalogBenchmarks.Build();
        m_new = CatalogBenchmarks.Build();
        for (var i = 0; i < m_new.ResInfoList!.Count; i += 100)
        {
            m_new.ResInfoList[i].MD5 = "changed" + m_new.ResInfoList[i].MD5;
        }

        // Every package installed; the set is filled in memory, no tags file is written.
        m_tags = new DownloadedPackageTags(System.IO.Path.GetTempPath());
        m_tags.Deserialize(new ResourcesPacker.Utilities.BinaryTransfer(Tags(m_new.ResPkgInfoList!.Count)));
    }

    [Benchmark(Baseline = true)]
    public int MapAndLookups()
    {
        var old = new Dictionary<string, string>(m_old.ResInfoList!.Count, StringComparer.Ordinal);
        foreach (var file in m_old.ResInfoList)
        {
            old.Add(file.FilePath, file.MD5);
        }

        var changed = 0;
        foreach (var file in m_new.ResInfoList!)
        {
            if (!old.TryGetValue(file.FilePath, out var md5) || !string.Equals(md5, file.MD5, StringComparison.OrdinalIgnoreCase))
            {
                changed++;
            }
        }

        return changed;
    }

    [Benchmark]
    public int Diff()
    {
        var files = new List<IFileInfo>();
        _ = ResPatchDiff.Diff(m_old, m_new, m_tags, [], files);
        return files.Count;
    }

    // The tags file's bytes for tags 0..count-1: a count, then each tag, little-endian.
    private static byte[] Tags(int count)
    {
        var bytes = new byte[4 + (4 * count)];
        BitConverter.TryWriteBytes(bytes.AsSpan(0, 4), count);
        for (var i = 0; i < count; i++)
        {
            BitConverter.TryWriteBytes(bytes.AsSpan(4 + (4 * i), 4), i);
        }

        return bytes;
    }
}
