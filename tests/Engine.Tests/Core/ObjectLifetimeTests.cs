/*
 * Pins down how game objects and components end, are found and are copied, using a headless host
 * that advances frames only when a test steps it. Tracker logs its callbacks so that a test can
 * read their order, and Linked holds the kinds of field whose treatment by Instantiate matters.
 * Objects are created against the running host, so each test has a fresh one that Dispose closes
 * afterwards.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;

// Not Engine.Tests.Core: that would hide Engine.Core from the "Core.X" names other test folders use.
namespace Engine.Tests.CoreObjects;

public sealed class ObjectLifetimeTests : IDisposable
{
    /// <summary>
    /// Each step advances unscaled time by a quarter second, which the delayed destroy below counts
    /// on.
    /// </summary>
    private readonly HeadlessHost m_host = new(frameDelta: 0.25f);

    public void Dispose() => m_host.Dispose();

    public sealed class Tracker : Component
    {
        public readonly List<string> Log = new();

        protected internal override void Update() => Log.Add("update " + Engine.Hosting.EngineRuntime.Current.Time.FrameCount);

        protected internal override void OnDisable() => Log.Add("disable");

        protected internal override void OnDestroy() => Log.Add("destroy");
    }

    /// <summary>
    /// Gives Instantiate one field of each kind to handle: references into the copied tree and out
    /// of it, a list, an array, a plain value, a field marked NonCloned, a dictionary and a
    /// delegate.
    /// </summary>
    public sealed class Linked : Component
    {
        public GameObject? Child;
        public Tracker? Tracker;
        public GameObject? Outside;
        public List<GameObject> Many = new();
        public Tracker[] Trackers = [];
        [NonCloned]
        public List<int>? Cache = new() { 1 };
        public int Plain;
        public readonly Dictionary<string, int> Counts = new();
        public readonly Func<int> ReadPlain;

        public Linked()
        {
            // The lambda captures this instance, so a delegate taken over from the source would go
            // on reading the source's Plain.
            ReadPlain = () => Plain;
        }
    }

    [Fact]
    public void Destroy_waits_for_the_frame_end_and_destroy_immediate_does_not()
    {
        var deferred = new GameObject("Deferred");
        var tracker = deferred.AddComponent<Tracker>();
        var child = new GameObject("Kid");
        child.SetParent(deferred);
        // Running one frame first puts "update 1" in the log, so the frame in which the destroy is
        // pending can be told apart as the second.
        m_host.Step();

        var seenInFrame = new List<bool>();
        // The handler runs inside the next frame, after Destroy was called, and records that the
        // object is still alive at that point.
        m_host.Runtime.Loop.BeforeRender += () => seenInFrame.Add(deferred.IsDestroyed);
        Engine.Core.Object.Destroy(deferred);
        Assert.False(deferred.IsDestroyed);
        // A game object converts to bool: true while it lives, false once destroyed, even though
        // the C# reference is still not null.
        Assert.True(deferred);
        m_host.Step();

        Assert.Equal([false], seenInFrame);
        Assert.True(deferred.IsDestroyed && child.IsDestroyed && tracker.IsDestroyed);
        Assert.False(deferred);
        // "update 2" shows that an object waiting for destruction still gets the update of its
        // last frame; disable then comes before destroy.
        Assert.Equal(["update 1", "update 2", "disable", "destroy"], tracker.Log);
        Assert.Null(GameObject.Find("Deferred"));

        var now = new GameObject("Now");
        var t2 = now.AddComponent<Tracker>();
        Engine.Core.Object.DestroyImmediate(now);
        Assert.True(now.IsDestroyed);
        // No frame ran for this object, so there is no update entry, yet disable is still called
        // before destroy.
        Assert.Equal(["disable", "destroy"], t2.Log);
    }

    [Fact]
    public void Destroy_with_a_delay_uses_scaled_time_and_destroying_a_component_keeps_its_object()
    {
        var go = new GameObject("Later");
        var tracker = go.AddComponent<Tracker>();
        m_host.Runtime.Time.TimeScale = 0.5f;
        Engine.Core.Object.Destroy(go, 0.5f);
        // At half scale each frame adds 0.25 * 0.5 = 0.125 s. Three frames reach 0.375 s, short of
        // the 0.5 s delay, and the fourth reaches it exactly.
        m_host.Step(3);
        Assert.False(go.IsDestroyed);
        m_host.Step();
        Assert.True(go.IsDestroyed);

        var keep = new GameObject("Keep");
        var part = keep.AddComponent<Tracker>();
        Engine.Core.Object.DestroyImmediate(part);
        Assert.False(keep.IsDestroyed);
        Assert.Null(keep.GetComponent<Tracker>());
        Assert.Empty(keep.Components);
        _ = tracker;
    }

    /// <summary>
    /// A bare name matches at any depth and a leading slash is accepted. Deep is missed by path and
    /// by name alike because its parent is inactive, and Inner is still found under a root kept
    /// across scene loads.
    /// </summary>
    [Theory]
    [InlineData("Root/Panel/Button", "Button")]
    [InlineData("/Root/Panel", "Panel")]
    [InlineData("Button", "Button")]
    [InlineData("Root/Hidden", null)]
    [InlineData("Root/Off/Deep", null)]
    [InlineData("Deep", null)]
    [InlineData("Root/Panel/Nope", null)]
    [InlineData("Secret", null)]
    [InlineData("Kept/Inner", "Inner")]
    public void Find_by_path_sees_active_visible_objects_of_loaded_scenes(string path, string? expected)
    {
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        panel.SetParent(root);
        new GameObject("Button").SetParent(panel);
        var off = new GameObject("Off");
        off.SetParent(root);
        new GameObject("Deep").SetParent(off);
        off.SetActive(false);
        _ = new GameObject("Secret") { IsHidden = true };
        var kept = new GameObject("Kept");
        new GameObject("Inner").SetParent(kept);
        Engine.Core.Object.DontDestroyOnLoad(kept);

        Assert.Equal(expected, GameObject.Find(path)?.Name);
        // FindChild takes its path relative to the object it is called on, so Root itself is left
        // out, whereas Path starts at the root.
        Assert.Same(panel, root.FindChild("Panel"));
        Assert.Equal("Root/Panel/Button", root.FindChild("Panel/Button")!.Path);
    }

    [Fact]
    public void Find_first_component_passes_disabled_ones_and_inactive_objects_in_the_same_tree()
    {
        var root = new GameObject("Root");
        // Root's tracker is disabled and Off's sits on an inactive object; both come before the
        // wanted one, so a search that stopped at the first match or left the tree early would
        // fail.
        root.AddComponent<Tracker>().Enabled = false;
        var off = new GameObject("Off");
        off.SetParent(root);
        off.AddComponent<Tracker>();
        off.SetActive(false);
        var on = new GameObject("On");
        on.SetParent(root);
        var wanted = on.AddComponent<Tracker>();

        Assert.Same(wanted, Engine.Core.Object.FindFirstObjectByType<Tracker>());
        Engine.Core.Object.DestroyImmediate(on);
        // Two trackers still exist here, but neither is both enabled and on an active object, so
        // the answer is null.
        Assert.Null(Engine.Core.Object.FindFirstObjectByType<Tracker>());
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_remaps_references_inside_it()
    {
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.SetParent(root);
        var tracker = child.AddComponent<Tracker>();
        var linked = root.AddComponent<Linked>();
        linked.Child = child;
        linked.Tracker = tracker;
        linked.Outside = outside;
        linked.Many.Add(child);
        linked.Many.Add(outside);
        linked.Trackers = [tracker];
        linked.Plain = 7;
        linked.Counts["seen"] = 1;

        // Passing a component copies its whole object with the children and returns the matching
        // component of the copy.
        var copy = Engine.Core.Object.Instantiate(linked);
        var copyRoot = copy.GameObject;
        var copyChild = copyRoot.FindChild("Child")!;

        Assert.Equal("Root(Clone)", copyRoot.Name);
        Assert.NotSame(linked, copy);
        Assert.Same(copyChild, copy.Child);
        Assert.Same(copyChild.GetComponent<Tracker>(), copy.Tracker);
        // Outside is not part of the copied tree, so the copy keeps pointing at the same object.
        Assert.Same(outside, copy.Outside);
        // The list is a new one whose elements are remapped singly: the child becomes its copy
        // while the outside object stays.
        Assert.Equal([copyChild, outside], copy.Many);
        Assert.NotSame(linked.Many, copy.Many);
        Assert.Same(copyChild.GetComponent<Tracker>(), copy.Trackers[0]);
        // A non-cloned field keeps what the fresh component started with.
        Assert.NotSame(linked.Cache, copy.Cache);
        Assert.Equal(7, copy.Plain);
        // The source holds one entry, but the copy keeps the empty dictionary its own construction
        // made.
        Assert.Empty(copy.Counts);
        Assert.Same(tracker, linked.Tracker);

        // A callback the constructor bound reads its own component, not the one it was copied from.
        copy.Plain = 9;
        Assert.Equal(9, copy.ReadPlain());
        Assert.Equal(7, linked.ReadPlain());

        // With a parent given, the copy is placed under it, and being active there it counts as
        // active in the hierarchy.
        var under = Engine.Core.Object.Instantiate(child, outside);
        Assert.Same(outside, under.Parent);
        Assert.True(under.ActiveInHierarchy);
    }
}
