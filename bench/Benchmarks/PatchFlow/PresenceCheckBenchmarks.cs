using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Benchmarks.PatchFlow;

/// <summary>
/// The plain integrity check (presence only) of 100,000 installed files, beside the least any such check does:
/// one existence test per joined path on one thread.
/// </summary>
[MemoryDiagnoser]
public class PresenceCheckBenchmarks
{
    private const int FILES = 100_000;
    private string m_root = string.Empty;
    private List<ResInfo> m_files = [];

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "vessaro-bench-presence-check");
        m_files = InstalledFiles.Ensure(m_root, FILES, 1, hashed: false);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int ExistsLoop()
    {
        var missing = 0;
        foreach (var file in m_files)
        {
            missing += File.Exists(Path.Combine(m_root, file.FilePath)) ? 0 : 1;
        }

        return missing;
    }

    [Benchmark]
    public int PresenceCheck() => new FileIntegrityCheck(m_root, m_files, strict: false).Run().Count;
}
