/*
 * Compares ways of reading one entry from an app package that Setup writes to a temp folder. Entry
 * selects the case, and each benchmark turns it into either a zip entry name or a prepared jar
 * path. One ZipArchive stays open from Setup to Cleanup for the kept-open case, while the other
 * zip benchmark opens the file on each call. The seek benchmark reads only a window into a shared
 * buffer, so its result doesn't compare with the full reads.
 */
using System;
using System.IO;
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine.Storage;

namespace Benchmarks.Bundles;

/// <summary>
/// Reading entries out of an app package: the engine's package paths against the standard zip
/// reader, opened per read (what a path-based caller does) and kept open.
/// </summary>
[MemoryDiagnoser]
public class PackageReadBenchmarks
{
    private const int STORED_SIZE = 1 << 20;
    private const int DEFLATED_SIZE = 64 << 10;

    private string m_dir = string.Empty;
    private string m_zip = string.Empty;
    private string m_storedJar = string.Empty;
    private string m_deflatedJar = string.Empty;
    private ZipArchive? m_open;
    private readonly byte[] m_window = new byte[4096];

    [Params("stored", "deflated")]
    public string Entry { get; set; } = "stored";

    [GlobalSetup]
    public void Setup()
    {
        m_dir = Path.Combine(Path.GetTempPath(), "bench-pkg-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(m_dir);
        m_zip = Path.Combine(m_dir, "game.apk");
        var random = new Random(42);
        var stored = new byte[STORED_SIZE];
        // Random bytes hardly compress, whereas the text below uses only the eight letters a to h
        // and so deflates well.
        random.NextBytes(stored);
        var text = new byte[DEFLATED_SIZE];
        for (var i = 0; i < text.Length; i++)
        {
            text[i] = (byte)('a' + random.Next(8));
        }

        // The writer must be disposed before the package is opened below, since a zip's central
        // directory is written last.
        using (var w = new AppPackageWriter(m_zip))
        {
            // Adds 200 small entries ahead of the measured ones, so a lookup has a directory of
            // 202 assets to deal with.
            for (var i = 0; i < 200; i++)
            {
                w.AddAsset($"bundles/filler{i}.ab", text.AsSpan(0, 512));
            }

            w.AddAsset("bundles/big.ab", stored);
            w.AddAsset("data/table.json", text, CompressionLevel.Optimal);
        }

        // Assets are added without the "assets/" prefix but looked up with it, here and in
        // EntryName; the two sets of names must stay in step.
        m_storedJar = PackagePath.ToJarPath(m_zip, "assets/bundles/big.ab");
        m_deflatedJar = PackagePath.ToJarPath(m_zip, "assets/data/table.json");
        m_open = ZipFile.OpenRead(m_zip);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the folder is deleted, because Windows refuses to delete a file that is
        // held open.
        m_open?.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    private string EntryName => Entry == "stored" ? "assets/bundles/big.ab" : "assets/data/table.json";

    [Benchmark(Baseline = true)]
    public int ZipArchiveOpenedPerRead()
    {
        using var zip = ZipFile.OpenRead(m_zip);
        return ReadAll(zip.GetEntry(EntryName)!);
    }

    [Benchmark]
    public int ZipArchiveKeptOpen() => ReadAll(m_open!.GetEntry(EntryName)!);

    [Benchmark]
    public int PackagePathReadAll() => PackagePath.ReadAllBytes(Entry == "stored" ? m_storedJar : m_deflatedJar).Length;

    /// <summary>A 4 KiB window at the middle of the entry, as a bundle reader seeking to one asset does.</summary>
    [Benchmark]
    public int PackagePathSeekWindow()
    {
        using var s = PackagePath.OpenRead(Entry == "stored" ? m_storedJar : m_deflatedJar);
        // For the stored entry this is offset 524,288 of 1 MiB, for the deflated one 32,768 of 64
        // KiB.
        s.Position = s.Length / 2;
        return s.Read(m_window);
    }

    private static int ReadAll(ZipArchiveEntry entry)
    {
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        s.ReadExactly(bytes);
        return bytes.Length;
    }
}
