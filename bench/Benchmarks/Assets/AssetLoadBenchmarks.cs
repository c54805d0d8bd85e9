using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine.Assets;
using Engine.Bundles;
using Engine.Hosting;
using XAssetsManager;
using EngineObject = Engine.Core.Object;

namespace Benchmarks.Assets;

/// <summary>
/// 1,000 bundles in 100 dependency chains of 10 with 10,000 text assets: load every asset through the
/// asset manager (synchronously, or asynchronously and stepping frames), then give them all back and
/// step until every bundle is unloaded. The peer opens the same bundles and loads the same assets
/// straight from the engine, then unloads them.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    private const int CHAINS = 100;
    private const int DEPTH = 10;
    private const int ASSETS_PER_BUNDLE = 10;

    private string m_root = string.Empty;
    private List<string> m_assets = new();
    private List<string> m_bundles = new();
    private uint[] m_ids = [];
    private Action<uint, EngineObject?>? m_onLoaded;
    private int m_completed;

    [GlobalSetup]
    public void Setup()
    {
        (m_root, m_assets, m_bundles) = AssetBenchFiles.Write(CHAINS, DEPTH, ASSETS_PER_BUNDLE);
        m_ids = new uint[m_assets.Count];
        m_onLoaded = (_, _) => m_completed++;
        Console.WriteLine("// frames until all unloaded: sync " + LoadSyncAndRelease() + ", async " + LoadAsyncAndRelease());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark(Baseline = true)]
    public int EngineDirect()
    {
        using var host = new HeadlessHost(sandboxRoot: m_root);
        var bundlesDir = Path.Combine(m_root, "data", "bundles");
        var opened = new AssetBundle[m_bundles.Count];
        var loaded = 0;
        for (var b = 0; b < m_bundles.Count; b++)
        {
            opened[b] = AssetBundle.LoadFromFile(Path.Combine(bundlesDir, m_bundles[b]))!;
            for (var a = 0; a < ASSETS_PER_BUNDLE; a++)
            {
                loaded += opened[b].LoadAsset(m_assets[b * ASSETS_PER_BUNDLE + a], typeof(TextAsset)) is null ? 0 : 1;
            }
        }

        foreach (var bundle in opened)
        {
            bundle.Unload(true);
        }

        return loaded;
    }

    /// <summary>Returns the frames stepped until every bundle was unloaded.</summary>
    [Benchmark]
    public int LoadSyncAndRelease()
    {
        using var host = new HeadlessHost(sandboxRoot: m_root);
        XResources.Init();
        for (var i = 0; i < m_assets.Count; i++)
        {
            XResources.LoadAsset(m_assets[i], out m_ids[i], 1, typeof(TextAsset));
        }

        return ReleaseAll(host);
    }

    /// <summary>Returns the frames stepped until every bundle was unloaded.</summary>
    [Benchmark]
    public int LoadAsyncAndRelease()
    {
        using var host = new HeadlessHost(sandboxRoot: m_root);
        XResources.Init();
        m_completed = 0;
        for (var i = 0; i < m_assets.Count; i++)
        {
            m_ids[i] = XResources.LoadAssetAsync(m_assets[i], 1, typeof(TextAsset), m_onLoaded);
        }

        while (m_completed < m_assets.Count)
        {
            host.Step();
        }

        return ReleaseAll(host);
    }

    private int ReleaseAll(HeadlessHost host)
    {
        foreach (var id in m_ids)
        {
            XResources.SubRefCount(id);
        }

        var imp = XResourcesImp.Existing!;
        var frames = 0;
        while (imp.FileLoaderCount > 0 || imp.AssetLoaderCount > 0)
        {
            host.Step();
            frames++;
        }

        XResources.Dispose();
        return frames;
    }
}
