/*
 * Checks that ConvertFrom copies a loader's path, state, object type and holders into a profiler
 * sample, and that a sample passed in is refilled instead of a new one being made.
 */
using Engine.Core;
using XAssetsManager.ABProfiler;
using XAssetsManager.AssetLoader;

namespace XAssetsManager.Tests.ABProfiler;

public sealed class ABProfilerAssetLoaderSampleTests
{
    [Fact]
    public void Sample_copies_the_loader_and_lists_only_live_holders()
    {
        using var world = new AssetWorld().Bundle("p.ab", BundlePlace.Persistent, new[] { "Assets/P.txt" }).Build();
        var keep = new GameObject("keep");
        var gone = new GameObject("gone");
        XResources.LoadAsset("Assets/P.txt", out var id, keep);
        XResources.AddRefObj(id, gone);
        // Destroyed immediately, so this holder is already dead when the sample is taken and must
        // be left out of its list.
        Engine.Core.Object.DestroyImmediate(gone);
        var sample = ABProfilerAssetLoaderSample.ConvertFrom(world.Imp.GetAssetLoader(id)!);
        Assert.Equal("Assets/P.txt", sample.Path);
        Assert.Equal(AssetLoadState.Loaded, sample.LoadState);
        Assert.Equal("TextAsset", sample.LoadedObjType);
        Assert.Equal(new[] { "keep[GameObject][" + keep.InstanceId + "]" }, sample.ListRefObjectsMsg);
        Assert.Equal("p.ab", sample.FileLoaderPath);

        // The used sample still carries the values checked above, so the empty results show that
        // refilling clears old data.
        var empty = ABProfilerAssetLoaderSample.ConvertFrom(new XAssetsManager.AssetLoader.AssetLoader(), sample);
        Assert.Same(sample, empty);
        Assert.Equal("NULL", empty.LoadedObjName);
        Assert.Empty(empty.ListRefObjects);
        Assert.Equal(string.Empty, empty.FileLoaderPath);
    }
}
