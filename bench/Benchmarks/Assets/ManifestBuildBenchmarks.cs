using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using XAssetsManager.Manifest;

namespace Benchmarks.Assets;

/// <summary>
/// Building the bundle manifest from a scrambled configuration of 100,000 assets (descramble,
/// decode, build the case-insensitive tables), beside decoding alone and beside the bare peer:
/// filling one case-insensitive dictionary with the same asset paths.
/// </summary>
[MemoryDiagnoser]
public class ManifestBuildBenchmarks
{
    private byte[] m_scrambled = [];
    private string[] m_paths = [];

    [GlobalSetup]
    public void Setup()
    {
        m_scrambled = AssetBenchFiles.Configuration(100_000);
        var config = new XABConfig();
        config.Deserialize(new DataTransfer((byte[])m_scrambled.Clone(), null));
        m_paths = config.AssetToABs!.ConvertAll(a => a.AssetPath).ToArray();
    }

    [Benchmark(Baseline = true)]
    public int DictionaryOfPaths()
    {
        var d = new Dictionary<string, string>(m_paths.Length, StringComparer.OrdinalIgnoreCase);
        foreach (var p in m_paths)
        {
            d.Add(p, p);
        }

        return d.Count;
    }

    [Benchmark]
    public int DecodeOnly()
    {
        var config = new XABConfig();
        config.Deserialize(new DataTransfer((byte[])m_scrambled.Clone(), null));
        return config.AssetToABs!.Count;
    }

    [Benchmark]
    public bool BuildManifest()
    {
        var config = new XABConfig();
        config.Deserialize(new DataTransfer((byte[])m_scrambled.Clone(), null));
        var manifest = new XABManifest(config);
        return manifest.TryGetAssetBundle("Assets/Game/Group7/Asset7.prefab", out _);
    }
}
