using System.Collections.Generic;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using BenchmarkDotNet.Attributes;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Benchmarks.PatchFlow;

/// <summary>
/// The strict integrity check of 2,000 files, 1.3 GB in all (warm page cache): spread over four, eight and
/// every core beside the same check on one thread, and beside reading the same files on every core without
/// hashing: the ceiling the page cache and memory set for any check.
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
    public int FourThreads() => new FileIntegrityCheck(m_root, m_files, strict: true, maxThreads: 4).Run().Count;

    [Benchmark]
    public int EightThreads() => new FileIntegrityCheck(m_root, m_files, strict: true, maxThreads: 8).Run().Count;

    [Benchmark]
    public int EveryCore() => new FileIntegrityCheck(m_root, m_files, strict: true).Run().Count;

    [Benchmark]
    public long ReadOnlyEveryCore()
    {
        long total = 0;
        Parallel.ForEach(m_files, () => (Buffer: new byte[64 * 1024], Read: 0L), (file, _, local) =>
        {
            using var stream = new FileStream(Path.Combine(m_root, file.FilePath), FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0, FileOptions.SequentialScan);
            int read;
            while ((read = stream.Read(local.Buffer)) > 0)
            {
                local.Read += read;
            }

            return local;
        }, local => Interlocked.Add(ref total, local.Read));
        return total;
    }
}
