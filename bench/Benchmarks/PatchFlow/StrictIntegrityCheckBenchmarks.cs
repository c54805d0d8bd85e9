using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Benchmarks.PatchFlow;

/// <summary>
/// The strict integrity check of 2,000 files, 1.3 GB in all (warm page cache): spread over every core beside
/// the same check on one thread.
/// </summary>
[MemoryDiagnoser]
public class StrictIntegrityCheckBenchmarks
{
    private const int FILES = 2000;
    private const int FILE_SIZE = 650_000;
    private string m_root = string.Empty;
    private List<ResInfo> m_files = [];

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "vessaro-bench-strict-check");
        m_files = InstalledFiles.Ensure(m_root, FILES, FILE_SIZE, hashed: true);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int OneThread() => new FileIntegrityCheck(m_root, m_files, strict: true, maxThreads: 1).Run().Count;

    [Benchmark]
    public int EveryCore() => new FileIntegrityCheck(m_root, m_files, strict: true).Run().Count;
}
