/*
 * Tests the XResources facade over its whole life: use before Init, initialisation, loading,
 * reference counting, the release policies and disposal. A loaded asset stays while it has a count
 * or a holder object; without either it is released over the next frames, or first parked in
 * PreRelease when a timed or LRU rule applies. Bundles follow in the same manner once their assets
 * are gone. Tests drive this by stepping the host a known number of 0.1-second frames, so the
 * frame counts are part of what is checked. Internal loaders are read through world.Imp.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;
using XAssetsManager.AssetLoader;
using XAssetsManager.FileLoader;
using XAssetsManager.ReleaseSystem;
using RemoteLoadSystemType = XAssetsManager.RemoteLoadSystem.RemoteLoadSystem;

namespace XAssetsManager.Tests;

public sealed class XResourcesTests
{
    /// <summary>
    /// Main depends on common, so loading an asset from main opens two bundles. Alias is stored in
    /// the bundle under a different path.
    /// </summary>
    private static AssetWorld Simple(bool init = true) => new AssetWorld()
        .Bundle("ui/common.ab", BundlePlace.Persistent, new[] { "Assets/UI/Common.txt" })
        .Bundle("ui/main.ab", BundlePlace.Persistent, new[] { "Assets/UI/Main.txt", "Assets/UI/Alias.txt|Assets/UI/Stored.txt" }, "ui/common.ab")
        .Build(init);

    [Fact]
    public void Operations_before_init_log_and_answer_nothing()
    {
        using var world = Simple(init: false);
        // Before Init the calls do not throw. They answer null, 0 or false and log an error.
        Assert.Null(XResources.LoadAsset("Assets/UI/Main.txt", out var id));
        Assert.Equal(0u, id);
        Assert.Equal(0u, XResources.LoadAssetAsync("Assets/UI/Main.txt", null, (_, _) => { }));
        Assert.Null(XResources.LoadAssetAsync("Assets/UI/Main.txt"));
        Assert.Equal(0u, XResources.LoadSceneAsync("Assets/S.scene", Engine.Scenes.LoadSceneMode.Single, null, null));
        Assert.False(XResources.IsAssetFileExist("Assets/UI/Main.txt", true));
        Assert.True(world.Log.Contains(LogLevel.Error, "[XAsset]:xresource has not init"));
        Assert.False(XResources.IsInitialized);
    }

    [Fact]
    public void Init_twice_reads_the_configuration_once()
    {
        using var world = Simple();
        var manifest = world.Imp.ABManifest;
        // With the configuration file gone a second read could not succeed, so the unchanged
        // manifest shows that Init returned without reading.
        File.Delete(Path.Combine(world.PersistentBundles, "abconfig.ab"));
        XResources.Init();
        Assert.Same(manifest, world.Imp.ABManifest);
        Assert.True(XResources.IsInitialized);
    }

    [Fact]
    public void A_broken_configuration_reaches_the_caller_and_leaves_the_facade_uninitialised()
    {
        using var world = Simple(init: false);
        // Three bytes are not a valid bundle. The failure must surface from Init, and the facade
        // must not count as initialised afterwards.
        File.WriteAllBytes(Path.Combine(world.PersistentBundles, "abconfig.ab"), new byte[] { 1, 2, 3 });
        Assert.ThrowsAny<Exception>(() => XResources.Init());
        Assert.False(XResources.IsInitialized);
    }

    [Fact]
    public void Sync_load_resolves_real_paths_ignores_case_and_adds_references_under_the_new_id()
    {
        using var world = Simple();
        // An engine object can hold an asset in place of a number; it is the first of the two
        // forms of reference used here.
        var holder = new GameObject("holder");
        var a = XResources.LoadAsset("assets/ui/MAIN.txt", out var id1, holder, typeof(TextAsset)) as TextAsset;
        var b = XResources.LoadAsset("Assets/UI/Main.txt", out var id2, 2, typeof(TextAsset));
        Assert.NotNull(a);
        Assert.Same(a, b);
        Assert.Equal(id1, id2);
        // The 2 comes from the second load, whose argument is the number of references to add. The
        // holder object is kept in a separate list and does not raise the count.
        Assert.Equal(2, XResources.GetAssetLoaderRefCount(id1));
        Assert.Equal(new Engine.Core.Object[] { holder }, XResources.GetAssetLoaderRefObjects(id1));
        var alias = XResources.LoadAsset("Assets/UI/Alias.txt", out _, 1) as TextAsset;
        // The fixture writes the stored path as the asset's text, so the text reveals which entry
        // of the bundle was read.
        Assert.Equal("Assets/UI/Stored.txt", alias!.Text);
    }

    [Fact]
    public void Unheld_sync_load_is_released_with_its_bundles_within_two_frames()
    {
        using var world = Simple();
        // No count and no holder are given, so the asset may be released as soon as the frame
        // passes reach it.
        var asset = XResources.LoadAsset("Assets/UI/Main.txt", out var id);
        Assert.NotNull(asset);
        Assert.Equal(2, world.Imp.FileLoaderCount);
        world.Host.Step(2);
        Assert.Equal(AssetLoadState.None, XResources.GetAssetLoaderState(id));
        Assert.True(asset!.IsDestroyed);
        // After two frames the asset and one of the two bundles are gone. The remaining one is
        // released a frame later, because a dependency is let go only after its dependent.
        Assert.Equal(1, world.Imp.FileLoaderCount);
        world.Host.Step();
        Assert.Equal(0, world.Imp.FileLoaderCount);
    }

    [Fact]
    public void Async_load_calls_back_once_and_a_loaded_asset_calls_back_during_the_call()
    {
        using var world = Simple();
        var calls = 0;
        Engine.Core.Object? got = null;
        var id = XResources.LoadAssetAsync("Assets/UI/Main.txt", 1, typeof(TextAsset), (_, o) => { calls++; got = o; });
        var second = 0;
        // This joins the load in progress, despite the different letter case and without adding a
        // reference.
        XResources.LoadAssetAsync("assets/ui/main.txt", null, (_, _) => second++);
        world.Host.RunUntil(() => calls == 1, TimeSpan.FromSeconds(5));
        // Extra frames give a wrongly repeated callback the chance to show up before the counts
        // are checked.
        world.Host.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(1, second);
        Assert.IsType<TextAsset>(got);

        var during = false;
        var again = XResources.LoadAssetAsync("Assets/UI/Main.txt", null, (_, _) => during = true);
        // No frame lies between the call and this check. A caller must therefore be ready for its
        // callback to run before it has received the id.
        Assert.True(during);
        Assert.Equal(id, again);
    }

    [Fact]
    public void Request_holds_the_asset_until_first_polled_after_the_end()
    {
        using var world = Simple();
        var request = XResources.LoadAssetAsync("Assets/UI/Main.txt", typeof(TextAsset));
        Assert.NotNull(request);
        // Polling before the end does not give up the request's hold, as the count of 2 below
        // shows.
        Assert.False(request!.IsDone);

        // The load's own hold and the request's.
        Assert.Equal(2, XResources.GetAssetLoaderRefCount(request.ID));
        world.Host.RunUntil(() => XResources.GetAssetLoaderState(request.ID) == AssetLoadState.Loaded, TimeSpan.FromSeconds(5));
        // Reading IsDone after the end is what drops the request's hold. A caller that wants to
        // keep the asset has to add its own reference before the next frames release it.
        Assert.True(request.IsDone);
        Assert.NotNull(request.LoadedObject);
        Assert.Equal(0, XResources.GetAssetLoaderRefCount(request.ID));
        world.Host.Step(2);
        Assert.Equal(AssetLoadState.None, XResources.GetAssetLoaderState(request.ID));
    }

    [Fact]
    public void Timed_release_counts_from_the_frame_after_it_was_added_and_a_new_request_revives_it()
    {
        using var world = Simple();
        XResources.LoadAsset("Assets/UI/Main.txt", out var id, ReleaseParameter.GetTimeRelease(0.25f));
        // Nothing holds the asset, so it is parked by the second frame and not destroyed, because
        // a timed rule was given.
        world.Host.Step(2);
        var loader = world.Imp.GetAssetLoader(id)!;
        Assert.Equal(AssetStateType.PreRelease, loader.StateType);

        // Frame 2 parked it; timer counts 0.1 s per frame from frame 3: 0.1, 0.2, 0.3 >= 0.25 at frame 5.
        world.Host.Step(2);
        Assert.NotNull(world.Imp.GetAssetLoader(id));
        world.Host.Step();
        Assert.Null(world.Imp.GetAssetLoader(id));

        XResources.LoadAsset("Assets/UI/Main.txt", out var id2, ReleaseParameter.GetTimeRelease(0.25f));
        // The third frame has counted only 0.1 of the 0.25 seconds, so the loader is still parked
        // and can be revived.
        world.Host.Step(3);
        Assert.Equal(AssetStateType.PreRelease, world.Imp.GetAssetLoader(id2)!.StateType);
        XResources.AddRefCount(id2);
        Assert.Equal(AssetStateType.Running, world.Imp.GetAssetLoader(id2)!.StateType);
        // Reviving must also remove the timer entry, or the timer would later release an asset
        // that is in use again.
        Assert.Empty(world.Imp.ReleaseSystem!.AssetReleaseSystem.DicTimedReleaseContainer);
    }

    [Fact]
    public void Lru_release_keeps_the_newest_and_evicts_the_oldest()
    {
        using var world = new AssetWorld()
            .Bundle("b.ab", BundlePlace.Persistent, new[] { "A1", "A2", "A3" })
            .Build();
        // The three assets share the "ui" list, which has room for two. Two frames after each load
        // let it be parked before the next one arrives.
        var p = ReleaseParameter.GetLRURelease("ui", 2);
        XResources.LoadAsset("A1", out var id1, p);
        world.Host.Step(2);
        XResources.LoadAsset("A2", out var id2, p);
        world.Host.Step(2);
        XResources.LoadAsset("A3", out var id3, p);
        world.Host.Step(2);
        Assert.Null(world.Imp.GetAssetLoader(id1));
        Assert.NotNull(world.Imp.GetAssetLoader(id2));
        Assert.NotNull(world.Imp.GetAssetLoader(id3));
        // Newest first: the list goes from A1 to A2, A1, and adding A3 pushes A1 off the end,
        // which releases it.
        Assert.Equal(new[] { id3, id2 }, world.Imp.ReleaseSystem!.AssetReleaseSystem.DicLRUReleaseContainers["ui"].Values);
    }

    [Fact]
    public void Bundle_in_pre_release_is_revived_without_reopening()
    {
        using var world = Simple();
        // The rule is set for the bundle and not for the asset. The asset goes at once when
        // unused, while the bundle waits five seconds, or 50 frames, far longer than this test
        // runs.
        XResources.AddFileReleaseParam("ui/main.ab", ReleaseParameter.GetTimeRelease(5f));
        var first = XResources.LoadAsset("Assets/UI/Main.txt", out var id, 1);
        // Undoes the count of 1 from the load, so the asset is free to go.
        XResources.SubRefCount(id);
        world.Host.Step(3);
        var bundleLoader = (AssetBundleLoader)world.Imp.FindFileLoader("ui/main.ab")!;
        Assert.Equal(FileLoadState.PreRelease, bundleLoader.LoadState);
        var bundle = bundleLoader.Bundle;
        var again = XResources.LoadAsset("Assets/UI/Main.txt", out _, 1);
        Assert.Equal(FileLoadState.AllLoaded, bundleLoader.LoadState);
        Assert.Same(bundle, bundleLoader.Bundle);
        // The bundle stayed open, so loading again returns the very same object and not a new
        // copy.
        Assert.Same(first, again);
        Assert.Empty(world.Imp.ReleaseSystem!.FileReleaseSystem.DicTimedReleaseContainer);
    }

    [Fact]
    public void Keeping_loaded_objects_survives_the_bundle_unload()
    {
        using var world = Simple();
        // With false, unloading a bundle leaves the objects loaded from it alive. In the unheld
        // load test above, the asset is destroyed instead.
        XResources.SetABUnloadParameter(false);
        var asset = XResources.LoadAsset("Assets/UI/Main.txt", out _);
        world.Host.Step(4);
        Assert.Equal(0, world.Imp.FileLoaderCount);
        Assert.False(asset!.IsDestroyed);
    }

    [Fact]
    public void Asset_file_existence_checks_the_bundle_and_dependencies()
    {
        using var world = Simple();
        Assert.True(XResources.IsAssetFileExist("Assets/UI/Main.txt", true));
        Assert.False(XResources.IsAssetFileExist("Assets/Missing.txt", true));
        Assert.False(XResources.IsAssetFileExist(string.Empty, true));
        // Main's own file is still there and only its dependency is missing. The flag decides
        // whether dependencies are checked too, so the two calls below differ.
        File.Delete(Path.Combine(world.PersistentBundles, "ui/common.ab"));
        Assert.True(XResources.IsAssetFileExist("Assets/UI/Main.txt", false));
        Assert.False(XResources.IsAssetFileExist("Assets/UI/Main.txt", true));

        XResources.LoadAsset("Assets/UI/Main.txt", out _, 1);
        File.Delete(Path.Combine(world.PersistentBundles, "ui/main.ab"));
        // Both bundle files are deleted by now, yet the answer is true, because the asset is
        // loaded and held in memory.
        Assert.True(XResources.IsAssetFileExist("Assets/UI/Main.txt", true));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(7, 7)]
    [InlineData(50, 10)]
    public void Retry_count_is_clamped(int given, int expected)
    {
        using var world = Simple();
        XResources.SetRemoteLoadRetryCount(given);
        // The data rows trace the limits: 0 is raised to 2, values from 2 to 10 are kept, and 50
        // is lowered to 10.
        Assert.Equal(expected, RemoteLoadSystemType.RETRY_COUNT);
    }

    [Fact]
    public void Dispose_gives_a_fresh_uninitialised_instance_and_drops_the_hook()
    {
        using var world = Simple();
        var first = world.Imp;
        var hooks = first.FrameHooks!;
        Assert.True(hooks.GameObject.IsHidden);
        // The hook object has to outlive scene changes, because the manager's frame passes depend
        // on it.
        Assert.True(hooks.GameObject.SurvivesSceneLoad);
        XResources.LoadAsset("Assets/UI/Main.txt", out _, 1);
        XResources.Dispose();
        Assert.Null(XResourcesImp.Existing);
        // Dispose has left no instance, so this read has to create the new one. The next line
        // depends on that order, because world.Imp throws when no instance exists.
        Assert.False(XResources.IsInitialized);
        Assert.NotSame(first, world.Imp);
        // The hook object is taken over by the new instance, so disposing does not leave a second
        // one behind.
        Assert.Same(hooks, world.Imp.FrameHooks);
        XResources.Init();
        Assert.NotNull(XResources.LoadAsset("Assets/UI/Main.txt", out var id, 1));
        // Ids start again at 1, so an id kept from before Dispose may now refer to a different
        // asset.
        Assert.Equal(1u, id);
    }

    [Fact]
    public void Per_frame_passes_with_ten_thousand_living_loaders_allocate_nothing()
    {
        var assets = new string[10_000];
        for (var i = 0; i < assets.Length; i++)
        {
            assets[i] = "Assets/Many/A" + i + ".txt";
        }

        using var world = new AssetWorld()
            .Bundle("many/a.ab", BundlePlace.Persistent, assets[..5000])
            .Bundle("many/b.ab", BundlePlace.Persistent, assets[5000..], "many/a.ab")
            .Build();
        foreach (var a in assets)
        {
            // A count of 1 keeps each loader alive, so the measured passes visit 10,000 loaders
            // and find nothing to release.
            XResources.LoadAsset(a, out _, 1);
        }

        world.Host.Step(3);
        var imp = world.Imp;
        Assert.Equal(10_000, imp.AssetLoaderCount);
        // One direct pass is run outside the measured window, so one-time costs of a first call do
        // not count.
        imp.OnUpdate(0.1f, 0.1f);

        // Now and then a window counts up to 8 KB that these passes never allocate: the runtime's, when a background
        // collection pauses the thread mid-window (as in the patch states' frame tests). Only a window that counted
        // bytes and saw a collection pause is measured once more, up to three; the passes have no path that depends
        // on time, so an allocation of their own shows in every window.
        var windows = new List<long>();
        bool paused;
        do
        {
            var pauses = GC.GetTotalPauseDuration();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var frame = 0; frame < 100; frame++)
            {
                imp.OnUpdate(0.1f, 0.1f);
            }

            // The difference is computed before Add runs, so growth of the list itself is not part
            // of the window.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            paused = GC.GetTotalPauseDuration() != pauses;
        }
        while (windows[^1] != 0 && paused && windows.Count < 3);

        Assert.True(windows[^1] == 0, "bytes per window of 100 frames: " + string.Join(", ", windows));
        Assert.Equal(10_000, imp.AssetLoaderCount);
    }
}
