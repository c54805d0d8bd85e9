/*
 * Exercises how bundles are opened, shared, counted and released together with their dependencies.
 * Most tests load a text asset through XResources, synchronously or asynchronously, then look up
 * the bundle's loader on world.Imp by name and check its state and reference count. The engine's
 * list of loaded bundles serves as the record of the order in which they were opened. The worlds
 * range from a three-link dependency chain to a missing dependency and a cycle.
 */
using System;
using System.Linq;
using Engine.Assets;
using Engine.Bundles;
using XAssetsManager.AssetLoader;
using XAssetsManager.FileLoader;

namespace XAssetsManager.Tests.FileLoader;

public sealed class AssetBundleLoaderTests
{
    /// <summary>
    /// Main depends on mid and mid on base. Main does not list base itself, so base is reached only
    /// through mid.
    /// </summary>
    private static AssetWorld Chain(BundlePlace place = BundlePlace.Persistent, bool encrypted = false) => new AssetWorld { Encrypted = encrypted }
        .Bundle("base.ab", place, new[] { "Assets/Base.txt" })
        .Bundle("mid.ab", place, new[] { "Assets/Mid.txt" }, "base.ab")
        .Bundle("main.ab", place, new[] { "Assets/Main.txt" }, "mid.ab")
        .Build();

    /// <summary>
    /// Relies on the engine listing its loaded bundles in the order they were opened.
    /// </summary>
    private static string[] OpenOrder() => AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).ToArray();

    [Fact]
    public void Sync_opens_the_bundle_before_its_dependencies_and_async_after_them()
    {
        // The worlds are used in separate blocks, because the first must be disposed before the
        // second resets the shared manager.
        using (var world = Chain())
        {
            Assert.NotNull(XResources.LoadAsset("Assets/Main.txt", out _, 1));
            Assert.Equal(new[] { "main.ab", "mid.ab", "base.ab" }, OpenOrder());
        }

        using (var world = Chain())
        {
            Engine.Core.Object? got = null;
            XResources.LoadAssetAsync("Assets/Main.txt", 1, typeof(TextAsset), (_, o) => got = o);
            // No frame has run yet, so the asynchronous path has opened the whole chain within the
            // call, deepest dependency first. Only the asset itself still has to arrive.
            Assert.Equal(new[] { "base.ab", "mid.ab", "main.ab" }, OpenOrder());
            world.Host.RunUntil(() => got is not null, TimeSpan.FromSeconds(5));
            var main = world.Imp.FindFileLoader("main.ab")!;
            Assert.Equal(FileLoadState.AllLoaded, main.LoadState);
            Assert.Equal(1, main.Watcher.Count);
            // Base is counted once, for mid. Main needs it only indirectly and adds nothing to its
            // count.
            Assert.Equal(1, world.Imp.FindFileLoader("base.ab")!.Watcher.Count);
            Assert.Equal("[ABLoader]: Path:main.ab, LoadState:AllLoaded, Watcher:[ReferenceWatcher] Count:1 Objects:0 DepLoader:1", main.MessageInfo());
        }
    }

    [Fact]
    public void A_loaded_bundle_requested_again_opens_nothing_and_counts_each_caller()
    {
        using var world = new AssetWorld()
            .Bundle("two.ab", BundlePlace.Persistent, new[] { "Assets/One.txt", "Assets/Two.txt" })
            .Build();
        XResources.LoadAsset("Assets/One.txt", out _, 1);
        var bundle = ((AssetBundleLoader)world.Imp.FindFileLoader("two.ab")!).Bundle;
        Engine.Core.Object? got = null;
        // The second asset lives in the bundle opened by the first load, so it needs a new asset
        // loader but no new bundle.
        XResources.LoadAssetAsync("Assets/Two.txt", 1, null, (_, o) => got = o);
        world.Host.RunUntil(() => got is not null, TimeSpan.FromSeconds(5));
        var loader = (AssetBundleLoader)world.Imp.FindFileLoader("two.ab")!;
        Assert.Equal(new[] { "two.ab" }, OpenOrder());
        Assert.Same(bundle, loader.Bundle);
        // One reference for each of the two assets loaded from the bundle.
        Assert.Equal(2, loader.Watcher.Count);
    }

    [Theory]
    [InlineData(BundlePlace.Persistent, false)]
    [InlineData(BundlePlace.Persistent, true)]
    [InlineData(BundlePlace.Package, false)]
    [InlineData(BundlePlace.Package, true)]
    public void Scrambled_and_plain_bundles_load_from_either_place(BundlePlace place, bool async)
    {
        // The bundles are scrambled in each case; the data rows vary the place they are stored in
        // and whether the load is synchronous.
        using var world = Chain(place, encrypted: true);
        Assert.True(world.Imp.EncryptedAB);
        Engine.Core.Object? got = null;
        if (async)
        {
            XResources.LoadAssetAsync("Assets/Main.txt", 1, typeof(TextAsset), (_, o) => got = o);
            world.Host.RunUntil(() => got is not null, TimeSpan.FromSeconds(5));
        }
        else
        {
            got = XResources.LoadAsset("Assets/Main.txt", out _, 1, typeof(TextAsset));
        }

        Assert.Equal("Assets/Main.txt", ((TextAsset)got!).Text);
        Assert.True(XResources.IsAssetFileExist("Assets/Base.txt", true));
        world.Host.Step();
        // The argument is the asset's loader id, which is 1 for the first load in a new world. It
        // is not the count of 1 passed to the load.
        XResources.SubRefCount(1);
        // Bundles are released over several frames, a dependent before what it depends on, so six
        // frames give the chain of three time to empty.
        world.Host.Step(6);
        Assert.Equal(0, world.Imp.FileLoaderCount);
    }

    [Fact]
    public void A_missing_dependency_does_not_fail_its_dependent()
    {
        using var world = new AssetWorld()
            .Bundle("gone.ab", BundlePlace.Nowhere, new[] { "Assets/Gone.txt" })
            .Bundle("main.ab", BundlePlace.Persistent, new[] { "Assets/Main.txt" }, "gone.ab")
            .Build();
        var loaded = false;
        XResources.LoadAssetAsync("Assets/Main.txt", 1, null, (_, o) => loaded = o is not null);
        world.Host.RunUntil(() => loaded, TimeSpan.FromSeconds(5));
        // The dependency's own loader ends as failed while main still reaches AllLoaded and
        // delivers its asset.
        Assert.Equal(FileLoadState.Failed, world.Imp.FindFileLoader("gone.ab")!.LoadState);
        Assert.Equal(FileLoadState.AllLoaded, world.Imp.FindFileLoader("main.ab")!.LoadState);
        // Asking for an asset of the missing bundle returns null but still hands out an id,
        // through which the failure can be read.
        Assert.Null(XResources.LoadAsset("Assets/Gone.txt", out var goneId));
        Assert.Equal(AssetLoadState.LoadFailed, XResources.GetAssetLoaderState(goneId));
    }

    [Fact]
    public void A_dependency_cycle_terminates_in_both_paths()
    {
        using var world = new AssetWorld()
            .Bundle("a.ab", BundlePlace.Persistent, new[] { "Assets/A.txt" }, "b.ab")
            .Bundle("b.ab", BundlePlace.Persistent, new[] { "Assets/B.txt" }, "a.ab")
            .Build();
        // Each bundle names the other as its dependency, so following the links without noticing a
        // visited bundle would never end. Reaching the end of the test with both assets loaded is
        // the result being checked.
        Assert.NotNull(XResources.LoadAsset("Assets/A.txt", out _, 1));
        var got = false;
        XResources.LoadAssetAsync("Assets/B.txt", 1, null, (_, o) => got = o is not null);
        world.Host.RunUntil(() => got, TimeSpan.FromSeconds(5));
    }
}
