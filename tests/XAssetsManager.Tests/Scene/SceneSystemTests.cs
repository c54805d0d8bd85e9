/*
 * Tests loading and unloading scenes from bundles through XResources, by request object, by
 * callback and synchronously. A load is known by an id and can also be queried by its scene path.
 * The fixture puts one root object named after the scene file in each scene, so finding
 * "LevelRoot" proves that the scene was activated. Scenes are loaded additively, and the host is
 * stepped until the state or callback being waited for appears.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using XAssetsManager.AssetLoader;

namespace XAssetsManager.Tests.Scene;

public sealed class SceneSystemTests
{
    private const string LEVEL = "Assets/Scenes/Level.scene";

    private static AssetWorld World() => new AssetWorld()
        .Bundle("scenes/level.ab", BundlePlace.Persistent, new[] { LEVEL })
        .Bundle("scenes/other.ab", BundlePlace.Persistent, new[] { "Assets/Scenes/Other.scene" })
        .Build();

    [Fact]
    public void Activation_held_back_keeps_the_request_waiting_until_allowed()
    {
        using var world = World();
        var request = XResources.LoadSceneAsync(LEVEL, LoadSceneMode.Additive);
        Assert.NotNull(request);
        var outcomes = new List<bool>();
        request!.OnSceneLoaded += outcomes.Add;
        // Set before a frame runs, so the load cannot activate the scene first.
        request.allowSceneActivation = false;
        // Thirty frames are far more than the load needs, so what still holds it back is the
        // activation flag. Until that is set the state stays Loading and the scene's objects do
        // not exist.
        world.Host.Step(30);
        Assert.False(request.IsDone);
        Assert.Null(GameObject.Find("LevelRoot"));
        Assert.Equal(AssetLoadState.Loading, XResources.GetSceneLoadState(request.ID));
        request.allowSceneActivation = true;
        world.Host.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(5));
        Assert.Equal(new[] { true }, outcomes);
        Assert.NotNull(GameObject.Find("LevelRoot"));
        // Asked by path here and by id above; both lead to the same load.
        Assert.Equal(AssetLoadState.Loaded, XResources.GetSceneLoadState(LEVEL));
    }

    [Fact]
    public void Unloading_the_scene_drops_its_bundle_reference()
    {
        using var world = World();
        var loaded = false;
        var id = XResources.LoadSceneAsync(LEVEL, LoadSceneMode.Additive, ok => loaded = ok, null);
        Assert.NotEqual(0u, id);
        world.Host.RunUntil(() => loaded, TimeSpan.FromSeconds(5));
        var bundle = world.Imp.FindFileLoader("scenes/level.ab")!;
        // The loaded scene holds one reference on its bundle, and that keeps the bundle open.
        Assert.Equal(1, bundle.Watcher.Count);
        Assert.NotNull(XResources.UnloadSceneAsync(LEVEL));
        // Unloading drops that reference, and the bundle's loader disappears some frames later
        // through the normal release.
        world.Host.RunUntil(() => world.Imp.FindFileLoader("scenes/level.ab") is null, TimeSpan.FromSeconds(5));
        Assert.Equal(AssetLoadState.None, XResources.GetSceneLoadState(id));
        // The id is forgotten after the unload, so a second unload has nothing to act on and
        // returns null.
        Assert.Null(XResources.UnloadSceneAsync(id));
    }

    [Fact]
    public void Sync_loads_register_and_callbacks_attach_once_and_not_after_the_end()
    {
        using var world = World();
        var id = XResources.LoadScene("Assets/Scenes/Other.scene", LoadSceneMode.Additive);
        // The synchronous load is complete when it returns. The callback added next comes too late
        // and is never called, as the last assertion confirms.
        Assert.Equal(AssetLoadState.Loaded, XResources.GetSceneLoadState(id));
        var late = 0;
        XResources.AddSceneLoadAction(id, _ => late++, null);

        var calls = 0;
        void OnLoaded(bool ok) => calls++;
        var second = XResources.LoadSceneAsync(LEVEL, LoadSceneMode.Additive, null, null);
        XResources.AddSceneLoadAction(second, OnLoaded, null);
        // Both conversions of OnLoaded give equal delegates, so the second add is recognised as a
        // duplicate and the callback runs once.
        XResources.AddSceneLoadAction(second, OnLoaded, null);
        world.Host.RunUntil(() => XResources.GetSceneLoadState(second) == AssetLoadState.Loaded, TimeSpan.FromSeconds(5));
        Assert.Equal(1, calls);
        Assert.Equal(0, late);
    }

    [Fact]
    public void Removing_callbacks_detaches_exactly_those_attached_and_a_path_loaded_twice_gets_two_loads()
    {
        using var world = World();
        var first = XResources.LoadSceneAsync(LEVEL, LoadSceneMode.Additive, null, null);
        var second = XResources.LoadSceneAsync(LEVEL, LoadSceneMode.Additive, null, null);
        var scenes = world.Imp.SceneSystem!;
        Assert.NotEqual(0u, first);
        Assert.NotEqual(first, second);
        // The same path gives two independent loads with their own ids and loaders, so callbacks
        // have to be attached by id.
        Assert.NotSame(scenes.GetSceneLoader(first), scenes.GetSceneLoader(second));
        // With two loads for one path the lookup may answer either id; the test does not depend on
        // which.
        Assert.Contains(scenes.GetSceneIDByPath(LEVEL), new[] { first, second });

        var kept = 0;
        var removed = 0;
        var progress = 0;
        void Kept(bool ok) => kept++;
        void Removed(bool ok) => removed++;
        void Progress(float p) => progress++;
        XResources.AddSceneLoadAction(first, Kept, Progress);
        XResources.AddSceneLoadAction(first, Removed, null);
        // Takes away one loaded callback and the progress callback, which were added in different
        // calls. Kept must stay attached and still run.
        XResources.RemoveSceneLoadAction(first, Removed, Progress);
        world.Host.RunUntil(() => XResources.GetSceneLoadState(first) == AssetLoadState.Loaded
            && XResources.GetSceneLoadState(second) == AssetLoadState.Loaded, TimeSpan.FromSeconds(5));
        Assert.Equal(1, kept);
        Assert.Equal(0, removed);
        Assert.Equal(0, progress);
    }

    [Fact]
    public void Unresolvable_scene_paths_consume_an_identifier_and_answer_zero()
    {
        using var world = World();
        Assert.Equal(0u, XResources.LoadSceneAsync("Assets/Scenes/Nope.scene", LoadSceneMode.Additive, null, null));
        Assert.Null(XResources.LoadSceneAsync("Assets/Scenes/Nope.scene", LoadSceneMode.Additive));
        var id = XResources.LoadScene("Assets/Scenes/Nope.scene", LoadSceneMode.Additive);
        // The two asynchronous attempts answered zero and null but used up ids 1 and 2. The
        // synchronous load gets 3 and returns it even though its path does not resolve.
        Assert.Equal(3u, id);
        Assert.True(world.Log.Contains(LogLevel.Error, "Resolve error : Assets/Scenes/Nope.scene"));
    }
}
