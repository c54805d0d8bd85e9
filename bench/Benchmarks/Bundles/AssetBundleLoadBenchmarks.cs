/*
 * Measures opening an in-memory bundle and reading one text asset through the engine, against
 * doing it with ZipArchive and JsonDocument. Setup writes one bundle per Assets value, and both
 * benchmarks open those same bytes anew on each call. The engine host is created before the bundle
 * work and lives until Cleanup.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Bundles;
using Engine.Hosting;

namespace Benchmarks.Bundles;

/// <summary>
/// Opening a bundle and loading one text asset, against the bare work underneath it: open the
/// zip, parse the index and read the entry with the standard library.
/// </summary>
[MemoryDiagnoser]
public class AssetBundleLoadBenchmarks
{
    private HeadlessHost? m_host;
    private byte[] m_bundle = [];

    [Params(10, 500)]
    public int Assets { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        var writer = new AssetBundleWriter("bench.ab");
        for (var i = 0; i < Assets; i++)
        {
            writer.AddText($"Assets/Texts/T{i}.txt", new string('x', 256) + i);
        }

        m_bundle = writer.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => m_host?.Dispose();

    [Benchmark(Baseline = true)]
    public int ZipAndIndexByHand()
    {
        using var zip = new ZipArchive(new MemoryStream(m_bundle, writable: false), ZipArchiveMode.Read);
        using (var index = zip.GetEntry("bundle.json")!.Open())
        {
            using var doc = JsonDocument.Parse(index);
        }

        // Picks the middle entry by number: with 10 assets it is data/5, while the engine
        // benchmark asks for T5.
        var entry = zip.GetEntry("data/" + (Assets / 2))!;
        var bytes = new byte[entry.Length];
        using var s = entry.Open();
        // Reads until the buffer, sized from the entry's uncompressed length, is full; a plain
        // Read on a zip entry may return fewer bytes.
        s.ReadExactly(bytes);
        return bytes.Length;
    }

    [Benchmark]
    public int OpenAndLoadOne()
    {
        var bundle = AssetBundle.LoadFromMemory(m_bundle)!;
        var asset = bundle.LoadAsset<TextAsset>("T" + (Assets / 2))!;
        bundle.Unload(true);
        return asset.Bytes.Length;
    }
}
