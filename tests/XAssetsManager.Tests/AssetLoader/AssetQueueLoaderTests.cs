/*
 * Covers queued loading through XResources.LoadAssetQueueAsync, where a list of paths is loaded
 * either one after another or all at once. Each test builds a fresh world with three one-asset
 * bundles, collects what the per-asset, progress and finished callbacks report, and steps the
 * headless host until the finished callback has run. The loader counts on world.Imp show what has
 * been started at a given moment and that the queue's own entry is gone after it ends or is
 * cancelled. Callbacks can run during the call itself, so the variables they write are declared
 * before it.
 */
using System;
using System.Collections.Generic;
using Engine.Assets;
using XAssetsManager.AssetLoader;

namespace XAssetsManager.Tests.AssetLoader;

public sealed class AssetQueueLoaderTests
{
    private static AssetWorld World() => new AssetWorld()
        .Bundle("q1.ab", BundlePlace.Persistent, new[] { "Assets/Q1.txt" })
        .Bundle("q2.ab", BundlePlace.Persistent, new[] { "Assets/Q2.txt" })
        .Bundle("q3.ab", BundlePlace.Persistent, new[] { "Assets/Q3.txt" })
        .Build();

    [Fact]
    public void One_by_one_starts_the_next_only_after_the_previous_completed()
    {
        using var world = World();
        var events = new List<string>();
        bool? finished = null;
        var id = XResources.LoadAssetQueueAsync(new[] { "Assets/Q1.txt", "Assets/Q2.txt", "Assets/Q3.txt" }, AssetQueueLoadType.OneByOne, null,
            (p, _, o) => events.Add(p + (o is null ? " null" : " ok")), (d, t) => events.Add(d + "/" + t), ok => finished = ok);
        Assert.NotEqual(0u, id);
        // One loader for three paths, read before a frame has run, shows that Q2 and Q3 have not
        // been started yet.
        Assert.Equal(1, world.Imp.AssetLoaderCount);
        world.Host.RunUntil(() => finished.HasValue, TimeSpan.FromSeconds(5));
        Assert.True(finished);
        // Each asset's callback comes before the progress callback that counts it, so the first
        // pair is "Assets/Q1.txt ok" and then "1/3".
        Assert.Equal(new[] { "Assets/Q1.txt ok", "1/3", "Assets/Q2.txt ok", "2/3", "Assets/Q3.txt ok", "3/3" }, events);
        Assert.Equal(0, world.Imp.QueueLoaderCount);
    }

    [Fact]
    public void All_in_starts_every_path_and_counts_failures_and_unresolvable_paths()
    {
        using var world = World();
        var objects = new Dictionary<string, Engine.Core.Object?>();
        bool? finished = null;
        // Loading Q2 beforehand with a count of 1 keeps it alive, so the queue meets one path that
        // is already loaded.
        XResources.LoadAsset("Assets/Q2.txt", out var loadedId, 1);
        XResources.LoadAssetQueueAsync(new[] { "Assets/Q1.txt", "Assets/Q2.txt", "Assets/Nope.txt" }, AssetQueueLoadType.AllIn,
            new[] { typeof(TextAsset), typeof(TextAsset), typeof(TextAsset) }, (p, _, o) => objects[p] = o, null, ok => finished = ok);
        // Q1, the shared Q2 and the path that does not resolve make three. No frame has run yet,
        // so the next two checks also prove that the loaded and the unresolvable path are reported
        // during the call.
        Assert.Equal(3, world.Imp.AssetLoaderCount);
        Assert.Null(objects["Assets/Nope.txt"]);
        Assert.NotNull(objects["Assets/Q2.txt"]);
        world.Host.RunUntil(() => finished.HasValue, TimeSpan.FromSeconds(5));
        // A failed path still counts towards completion, and the queue finishes with true although
        // one object was null.
        Assert.True(finished);
        Assert.NotNull(objects["Assets/Q1.txt"]);
        // The count is back to the 1 from the first load, so the queue has left no reference of
        // its own on Q2.
        Assert.Equal(1, XResources.GetAssetLoaderRefCount(loadedId));
    }

    [Fact]
    public void All_in_with_a_path_listed_twice_reports_it_twice_and_finishes()
    {
        using var world = World();
        var events = new List<string>();
        bool? finished = null;
        XResources.LoadAssetQueueAsync(new[] { "Assets/Q1.txt", "Assets/Q2.txt", "Assets/Q1.txt" }, AssetQueueLoadType.AllIn, null,
            (p, _, o) => events.Add(p + (o is null ? " null" : " ok")), (d, t) => events.Add(d + "/" + t), ok => finished = ok);
        world.Host.RunUntil(() => finished.HasValue, TimeSpan.FromSeconds(5));
        Assert.True(finished);
        // Three list entries give three asset events and three progress events; the repeated path
        // is not merged into one.
        Assert.Equal(6, events.Count);
        Assert.Equal(2, events.FindAll(e => e == "Assets/Q1.txt ok").Count);
        Assert.Equal("3/3", events[^1]);
        Assert.Equal(0, world.Imp.QueueLoaderCount);
    }

    [Fact]
    public void Empty_lists_mismatched_types_and_cancel()
    {
        using var world = World();
        // An empty list answers id 0, while a type array whose length differs from the path array
        // throws. Neither leaves a queue or asset loader behind.
        Assert.Equal(0u, XResources.LoadAssetQueueAsync(Array.Empty<string>(), AssetQueueLoadType.AllIn, null, null, null, null));
        Assert.Throws<ArgumentException>(() => XResources.LoadAssetQueueAsync(new[] { "Assets/Q1.txt" }, AssetQueueLoadType.AllIn, new[] { typeof(TextAsset), typeof(TextAsset) }, null, null, null));
        Assert.Equal(0, world.Imp.QueueLoaderCount);
        Assert.Equal(0, world.Imp.AssetLoaderCount);

        var seen = 0;
        bool? finished = null;
        var id = XResources.LoadAssetQueueAsync(new[] { "Assets/Q1.txt", "Assets/Q2.txt" }, AssetQueueLoadType.OneByOne, null, (_, _, _) => seen++, null, ok => finished = ok);
        XResources.CancelAssetQueueLoad(id);
        // Cancelling reports false from inside the cancel call, before another frame. The five
        // frames that follow would reveal an asset callback arriving late.
        Assert.False(finished);
        world.Host.Step(5);
        Assert.Equal(0, seen);
        Assert.Equal(0, world.Imp.QueueLoaderCount);

        finished = null;
        id = XResources.LoadAssetQueueAsync(new[] { "Assets/Q3.txt" }, AssetQueueLoadType.AllIn, null, null, null, ok => finished = ok);
        XResources.CancelAssetQueueLoad(id);
        Assert.False(finished);
        Assert.Equal(0, world.Imp.QueueLoaderCount);
    }
}
