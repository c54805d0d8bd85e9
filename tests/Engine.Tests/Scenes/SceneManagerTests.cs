/*
 * Checks how the scene manager loads, activates and unloads scenes by driving a headless host
 * frame by frame. The scenes are short JSON texts held by an in-memory source under asset-like
 * paths. The tests compare two ordered records: m_events, written by the load and unload
 * listeners, and Recorder.Journal, written by component callbacks inside the loaded scenes. The
 * test framework builds a fresh instance per test, so the host and m_events start new, but the
 * static journal outlives an instance and has to be cleared. Asynchronous tests start an
 * operation, step the host, then check the operation and both records.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Scenes;
using Engine.Testing;

namespace Engine.Tests.Scenes;

public sealed class SceneManagerTests : IDisposable
{
    /// <summary>
    /// Limit handed to RunUntil, so a load that never finishes cannot hang the test run.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(5);

    private readonly HeadlessHost m_host = new();
    private readonly DictionarySceneSource m_source = new();
    private readonly CapturingLogSink m_log = new();
    private readonly List<string> m_events = new();

    public SceneManagerTests()
    {
        // The journal is static and still holds the entries of the previous test. Tests compare it
        // as a whole list, so leftovers would break them.
        Recorder.Journal.Clear();
        m_host.Runtime.Log.AddSink(m_log);
        Scenes.RegisterSceneSource(m_source);
        // Subscribed before any test body runs, so this listener is registered ahead of one a test
        // adds itself. The throwing-listener test relies on that to still see "loaded A Additive"
        // recorded.
        Scenes.SceneLoaded += (s, mode) => m_events.Add($"loaded {s.Name} {mode}");
        Scenes.SceneUnloaded += s => m_events.Add($"unloaded {s.Name}");
        // A, B and C differ in root name and label, so a journal entry tells which scene it came
        // from. Bad is valid JSON, but it gives the string field Label the number 3, so it is
        // found and then fails while its fields are being set.
        m_source.Add("Assets/Scenes/A.scene", SceneWith("RootA", "a"))
            .Add("Assets/Scenes/B.scene", SceneWith("RootB", "b"))
            .Add("Assets/Scenes/C.scene", SceneWith("RootC", "c"))
            .Add("Assets/Scenes/Bad.scene", "{\"objects\":[{\"name\":\"X\",\"components\":[{\"type\":\"" + typeof(Recorder).FullName + "\",\"fields\":{\"Label\":3}}]}]}");
    }

    public void Dispose() => m_host.Dispose();

    private SceneManager Scenes => m_host.Runtime.Scenes;

    /// <summary>Writes its label and callbacks to one shared journal.</summary>
    public sealed class Recorder : Component
    {
        /// <summary>
        /// Static because the scene loader creates the components, and a test has no instance to
        /// ask.
        /// </summary>
        public static readonly List<string> Journal = new();

        /// <summary>
        /// Filled from the "fields" object of the scene text. An entry such as "a.afterload"
        /// therefore also proves that fields are set before the first callback runs.
        /// </summary>
        public string Label = string.Empty;

        protected internal override void OnAfterLoad() => Journal.Add(Label + ".afterload");

        protected internal override void Awake() => Journal.Add(Label + ".awake");

        protected internal override void OnDestroy() => Journal.Add(Label + ".destroy");
    }

    /// <summary>Loads a scene from its Update, for the in-frame synchronous case.</summary>
    public sealed class LoaderInUpdate : Component
    {
        public string Scene = string.Empty;
        /// <summary>
        /// Doubles as the guard in Update: once it is set, later frames start no further load.
        /// </summary>
        public Scene? Loaded;
        public bool LoadedDuringFrame;

        protected internal override void Update()
        {
            if (Loaded is null)
            {
                Loaded = Engine.Hosting.EngineRuntime.Current.Scenes.LoadScene(Scene, LoadSceneMode.Additive);
                // Read in the same Update call, straight after LoadScene returns, to capture the
                // state in the middle of the frame. A failed load returns null and would throw
                // here.
                LoadedDuringFrame = Loaded!.IsLoaded;
            }
        }
    }

    /// <summary>Starts another scene load from its creation callback.</summary>
    public sealed class StartsLoad : Component
    {
        public string Scene = string.Empty;
        /// <summary>
        /// Static so the test can fetch the operation that a component inside a loaded scene
        /// started. It is valid once that scene's Awake has run.
        /// </summary>
        public static SceneLoadOperation? Started;

        protected internal override void Awake() => Started = Engine.Hosting.EngineRuntime.Current.Scenes.LoadSceneAsync(Scene, LoadSceneMode.Additive);
    }

    /// <summary>
    /// Builds a root without components and one child named "Child" that carries a Recorder. Three
    /// dollar signs mean that three braces start an inserted value, so the single and double braces
    /// of the JSON stay literal. FullName joins a nested class to its outer class with a plus sign,
    /// and that is the type name the loader has to resolve.
    /// </summary>
    private static string SceneWith(string root, string label) => $$$"""
        {"objects":[{"name":"{{{root}}}","children":[{"name":"Child","components":[{"type":"{{{typeof(Recorder).FullName}}}","fields":{"Label":"{{{label}}}"}}]}]}]}
        """;

    /// <summary>
    /// Gives both loading styles one shape, so a theory can run the same assertions on each. The
    /// synchronous branch returns null if the load fails; the asynchronous one steps the host until
    /// the operation is done and fails the test on an error.
    /// </summary>
    private Scene Load(bool async, string name, LoadSceneMode mode)
    {
        if (!async)
        {
            return Scenes.LoadScene(name, mode)!;
        }

        var op = Scenes.LoadSceneAsync(name, mode)!;
        m_host.RunUntil(() => op.IsDone, s_wait);
        Assert.Null(op.Error);
        return op.Scene;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Additive_keeps_scenes_single_replaces_them_and_kept_alive_objects_survive(bool async)
    {
        var a = Load(async, "A", LoadSceneMode.Single);
        Assert.True(a.IsLoaded);
        Assert.Same(a, Scenes.ActiveScene);
        Assert.Equal("Assets/Scenes/A.scene", a.Path);
        Assert.Equal(["a.afterload", "a.awake"], Recorder.Journal);
        // Fetched before the root is marked, so the later check can prove that the same object
        // survived and was not rebuilt. Marking RootA carries its child along.
        var keeper = GameObject.Find("RootA/Child")!;
        Core.Object.DontDestroyOnLoad(GameObject.Find("RootA"));

        var b = Load(async, "Assets/Scenes/B.scene", LoadSceneMode.Additive);
        Assert.Equal([a, b], Scenes.LoadedScenes);
        // An additive load leaves the active scene alone; the single load of C below replaces it.
        Assert.Same(a, Scenes.ActiveScene);
        Assert.NotNull(GameObject.Find("RootB/Child"));

        var c = Load(async, "C", LoadSceneMode.Single);
        Assert.Equal([c], Scenes.LoadedScenes);
        Assert.Same(c, Scenes.ActiveScene);
        Assert.False(a.IsLoaded || b.IsLoaded);
        Assert.Null(GameObject.Find("RootB/Child"));
        Assert.Contains("b.destroy", Recorder.Journal);
        // A is unloaded as a scene, yet its Recorder sits under the kept root and so must not be
        // destroyed. B's Recorder had no such protection.
        Assert.DoesNotContain("a.destroy", Recorder.Journal);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Same(keeper, GameObject.Find("RootA/Child"));
        Assert.Same(Scenes.PersistentScene, keeper.Scene);
        // The host starts with a scene named Untitled, which the first single load removes. A
        // single load reports its unloads, in load order, before its own "loaded" event. A is
        // reported as unloaded even though its objects live on.
        Assert.Equal(
            ["unloaded Untitled", "loaded A Single", "loaded B Additive", "unloaded A", "unloaded B", "loaded C Single"],
            m_events);
    }

    [Fact]
    public void Async_load_holds_at_ninety_percent_until_activation_is_allowed()
    {
        var op = Scenes.LoadSceneAsync("B", LoadSceneMode.Additive)!;
        // Set before the host is stepped, so the load has no chance to activate first.
        op.AllowSceneActivation = false;
        Assert.False(op.Scene.IsLoaded);
        var seen = new List<float> { op.Progress };

        m_host.RunUntil(() => op.Progress >= 0.9f, s_wait);
        // Reaching 0.9 alone would not prove a hold. Ten more frames show that progress stays
        // there and nothing activates.
        m_host.Step(10);
        seen.Add(op.Progress);
        Assert.False(op.IsDone);
        Assert.False(op.Scene.IsLoaded);
        Assert.Null(GameObject.Find("RootB"));
        // Built and waiting: fields are set but no callback ran yet.
        Assert.Empty(Recorder.Journal);
        Assert.Empty(m_events);

        op.AllowSceneActivation = true;
        // Starts at -1, which no frame count equals, so a Completed event that never fires fails
        // the comparison below.
        var completedInFrame = -1;
        op.Completed += _ => completedInFrame = m_host.Runtime.Time.FrameCount;
        // One frame must be enough: activation, callbacks and Completed all happen within the step
        // that follows the permission.
        m_host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(m_host.Runtime.Time.FrameCount, completedInFrame);
        seen.Add(op.Progress);
        Assert.Equal([0f, 0.9f, 1f], seen);
        Assert.True(op.Scene.IsLoaded);
        Assert.NotNull(GameObject.Find("RootB/Child"));
        Assert.Equal(["b.afterload", "b.awake"], Recorder.Journal);
        Assert.Equal(["loaded B Additive"], m_events);
    }

    [Fact]
    public void A_held_async_load_holds_back_later_ones_so_scenes_activate_in_start_order()
    {
        var first = Scenes.LoadSceneAsync("A", LoadSceneMode.Additive)!;
        first.AllowSceneActivation = false;
        var second = Scenes.LoadSceneAsync("B", LoadSceneMode.Additive)!;

        // Both scenes are built at this point. The second is free to activate, so the only thing
        // holding it back is the first one's place in the order.
        m_host.RunUntil(() => first.Progress >= 0.9f && second.Progress >= 0.9f, s_wait);
        m_host.Step(3);
        Assert.False(second.IsDone);

        first.AllowSceneActivation = true;
        // A single step has to release the whole queue, oldest first.
        m_host.Step();
        Assert.True(first.IsDone && second.IsDone);
        Assert.Equal(["loaded A Additive", "loaded B Additive"], m_events);
    }

    [Fact]
    public void A_load_started_while_scenes_activate_still_waits_behind_an_older_held_one()
    {
        // Activating this scene runs StartsLoad.Awake, which starts loading C in the middle of an
        // activation pass.
        m_source.Add("Starter.scene", "{\"objects\":[{\"name\":\"S\",\"components\":[{\"type\":\"" + typeof(StartsLoad).FullName + "\",\"fields\":{\"Scene\":\"C\"}}]}]}");
        var starter = Scenes.LoadSceneAsync("Starter", LoadSceneMode.Additive)!;
        var held = Scenes.LoadSceneAsync("B", LoadSceneMode.Additive)!;
        // B is queued before C exists as an operation, so C has to line up behind it even though
        // it is started while the manager is busy activating.
        held.AllowSceneActivation = false;
        m_host.RunUntil(() => starter.IsDone && held.Progress >= 0.9f, s_wait);
        // Set by now, because the starter is done and its Awake has therefore run.
        var third = StartsLoad.Started!;

        m_host.RunUntil(() => third.Progress >= 0.9f, s_wait);
        m_host.Step(2);
        Assert.False(third.IsDone);

        held.AllowSceneActivation = true;
        m_host.Step();
        Assert.Equal(["loaded Starter Additive", "loaded B Additive", "loaded C Additive"], m_events);
    }

    [Fact]
    public void Sync_load_inside_a_frame_builds_at_once_and_becomes_loaded_at_the_frame_end()
    {
        var go = new GameObject("Loader");
        var loader = go.AddComponent<LoaderInUpdate>();
        // Assigned after AddComponent but before the step, which is when Update first reads it.
        loader.Scene = "B";
        m_host.Step();

        Assert.NotNull(loader.Loaded);
        // The load returned a scene object during Update, but IsLoaded was still false. After the
        // step it is true, and the callbacks and the event have each happened once.
        Assert.False(loader.LoadedDuringFrame);
        Assert.True(loader.Loaded!.IsLoaded);
        Assert.Equal(["b.afterload", "b.awake"], Recorder.Journal);
        Assert.Equal(["loaded B Additive"], m_events);
    }

    [Fact]
    public void A_frame_task_can_wait_for_an_async_load()
    {
        var go = new GameObject("Waiter");
        var host = go.AddComponent<LoaderInUpdate>();
        // Disabled so that its Update starts no load of its own; the component serves just as an
        // owner for the frame task, which runs regardless.
        host.Enabled = false;
        var after = false;
        host.StartFrameTask(Wait());
        m_host.RunUntil(() => after, s_wait);
        Assert.NotNull(GameObject.Find("RootC/Child"));

        IEnumerator Wait()
        {
            // Yielding the operation suspends the task until the load is finished, so C's objects
            // can be found as soon as the flag is set.
            yield return Scenes.LoadSceneAsync("C", LoadSceneMode.Additive);
            after = true;
        }
    }

    [Fact]
    public void Unload_destroys_the_scene_at_the_frame_end_and_notifies()
    {
        var b = Scenes.LoadScene("B", LoadSceneMode.Additive)!;
        var child = GameObject.Find("RootB/Child")!;

        var op = Scenes.UnloadSceneAsync("B")!;
        // A second request for a scene already being unloaded returns the pending operation,
        // whether it is given by name or by scene. It logs no error, which the count at the end
        // depends on.
        Assert.Same(op, Scenes.UnloadSceneAsync(b));
        Assert.False(child.IsDestroyed);
        m_host.Step();

        Assert.True(op.IsDone);
        Assert.True(child.IsDestroyed);
        Assert.False(b.IsLoaded);
        Assert.DoesNotContain(b, Scenes.LoadedScenes);
        Assert.Equal(["loaded B Additive", "unloaded B"], m_events);
        Assert.Null(Scenes.UnloadSceneAsync(b));
        Assert.Null(Scenes.UnloadSceneAsync("Nowhere"));
        // One error for the scene that is no longer loaded and one for the unknown name.
        Assert.Equal(2, m_log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bad_or_missing_scene_fails_cleanly_and_loads_nothing(bool async)
    {
        var before = Scenes.ActiveScene;
        if (async)
        {
            // An unknown name is refused at once with null. A scene that is found but cannot be
            // built yields an operation that finishes with an error instead. The synchronous call
            // returns null in both cases.
            Assert.Null(Scenes.LoadSceneAsync("Missing"));
            var op = Scenes.LoadSceneAsync("Bad")!;
            m_host.RunUntil(() => op.IsDone, s_wait);
            Assert.Contains("Field 'Label'", op.Error, StringComparison.Ordinal);
            Assert.False(op.Scene.IsLoaded);
        }
        else
        {
            Assert.Null(Scenes.LoadScene("Missing"));
            Assert.Null(Scenes.LoadScene("Bad"));
        }

        Assert.Same(before, Scenes.ActiveScene);
        // A failed load must not have unloaded the current scene, so the earlier one is still
        // active and alone in the list.
        Assert.Equal([before], Scenes.LoadedScenes);
        Assert.Null(GameObject.Find("X"));
        Assert.Empty(m_events);
        Assert.Empty(Recorder.Journal);
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Missing", StringComparison.Ordinal));
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Assets/Scenes/Bad.scene", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_loads_still_finish()
    {
        // Throws for A only, so B shows that a fault in one load's listeners does not stop the
        // next load.
        Scenes.SceneLoaded += (s, _) =>
        {
            if (s.Name == "A")
            {
                throw new InvalidOperationException("loaded listener broke");
            }
        };
        var a = Scenes.LoadSceneAsync("A", LoadSceneMode.Additive)!;
        // A second fault at a later point of the same load; both must reach the log separately.
        a.Completed += _ => throw new InvalidOperationException("completed listener broke");
        var b = Scenes.LoadSceneAsync("B", LoadSceneMode.Additive)!;

        m_host.RunUntil(() => a.IsDone && b.IsDone, s_wait);
        Assert.True(a.Scene.IsLoaded && b.Scene.IsLoaded);
        Assert.Equal(["loaded A Additive", "loaded B Additive"], m_events);
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Exception && e.Message == "loaded listener broke");
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Exception && e.Message == "completed listener broke");
    }

    [Fact]
    public void Sources_are_asked_in_registration_order_and_can_be_removed()
    {
        var other = new DictionarySceneSource().Add("Other/A.scene", SceneWith("OtherA", "o"));
        Scenes.RegisterSceneSource(other);
        // Both sources can answer to "A". The one registered first, in the constructor, wins until
        // it is removed.
        Assert.Equal("Assets/Scenes/A.scene", Scenes.LoadScene("A", LoadSceneMode.Additive)!.Path);

        Scenes.UnregisterSceneSource(m_source);
        Assert.Equal("Other/A.scene", Scenes.LoadScene("A", LoadSceneMode.Additive)!.Path);
    }
}
