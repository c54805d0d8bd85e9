/*
 * Times the strict FileIntegrityCheck on one thread and with its default thread count. Setup makes
 * sure the files exist under a fixed temp folder and builds the record list that both benchmarks
 * share. Each call creates a new check over that list and returns the count of its result.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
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
        var random = new Random(42);
        var content = new byte[FILE_SIZE];
        m_files = new List<ResInfo>(FILES);
        for (var i = 0; i < FILES; i++)
        {
            // Drawn even when the file already exists, so file i gets the same bytes however many
            // earlier files were kept.
            random.NextBytes(content);
            var relative = string.Create(CultureInfo.InvariantCulture, $"bundles/g{i % 40:D2}/f{i:D4}.ab");
            var path = Path.Combine(m_root, relative);
            if (!File.Exists(path) || new FileInfo(path).Length != FILE_SIZE)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, content);
            }

            // The hash is taken from the file on disk and not from content, so the record also
            // matches a file kept from an earlier run.
            m_files.Add(new ResInfo { FilePath = relative, Size = FILE_SIZE, Hash = Utils.GetFileCrc32(path) });
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(m_root, recursive: true);

    [Benchmark(Baseline = true)]
    public int OneThread() => new FileIntegrityCheck(m_root, m_files, strict: true, maxThreads: 1).Run().Count;

    [Benchmark]
    public int EveryCore() => new FileIntegrityCheck(m_root, m_files, strict: true).Run().Count;
}
