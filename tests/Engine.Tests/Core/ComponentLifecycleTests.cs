using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;

// Not Engine.Tests.Core: that would hide Engine.Core from the "Core.X" names other test folders use.
namespace Engine.Tests.CoreObjects;

public sealed class ComponentLifecycleTests : IDisposable
{
    private static readonly List<string> s_journal = new();

    // One fixed step per frame keeps the journal easy to read.
    private readonly HeadlessHost m_host = new(frameDelta: 0.02f);

    public ComponentLifecycleTests()
    {
        s_journal.Clear();
        m_host.Runtime.Time.FixedDeltaTime = 0.02f;
    }

    public void Dispose() => m_host.Dispose();

    private static void Note(Component c, string callback) =>
        s_journal.Add($"{EngineRuntime.Current.Time.FrameCount}:{c.Name}.{callback}");

    public class Logger : Component
    {
        protected internal override void Awake() => Note(this, "awake");

        protected internal override void OnEnable() => Note(this, "enable");

        protected internal override void Start() => Note(this, "start");

        protected internal override void FixedUpdate() => Note(this, "fixed");

        protected internal override void Update() => Note(this, "update");

        protected internal override void LateUpdate() => Note(this, "late");

        protected internal override void OnDisable() => Note(this, "disable");

        protected internal override void OnDestroy() => Note(this, "destroy");
    }

    /// <summary>Adds a logger on a new object named "C" the first time the chosen callback runs.</summary>
    public sealed class Spawner : Logger
    {
        public static string Phase = string.Empty;
        private bool m_spawned;

        protected internal override void Awake() => Spawn("awake", base.Awake);

        protected internal override void OnEnable() => Spawn("enable", base.OnEnable);

        protected internal override void Start() => Spawn("start", base.Start);

        protected internal override void FixedUpdate() => Spawn("fixed", base.FixedUpdate);

        protected internal override void Update() => Spawn("update", base.Update);

        protected internal override void LateUpdate() => Spawn("late", base.LateUpdate);

        private void Spawn(string phase, Action log)
        {
            log();
            if (!m_spawned && phase == Phase)
            {
                m_spawned = true;
                new GameObject("C").AddComponent<Logger>();
            }
        }
    }

    /// <summary>Destroys itself at once in its creation callback, as a duplicate singleton does.</summary>
    public sealed class Duplicate : Logger
    {
        protected internal override void Awake()
        {
            base.Awake();
            DestroyImmediate(this);
        }
    }

    [Fact]
    public void A_component_destroying_itself_on_activation_does_not_skip_the_next_one()
    {
        var go = new GameObject("D");
        go.SetActive(false);
        go.AddComponent<Duplicate>();
        go.AddComponent<Logger>();

        go.SetActive(true);

        Assert.Equal("0:D.awake 0:D.destroy 0:D.awake 0:D.enable", string.Join(' ', s_journal));
        Assert.Single(go.Components);
    }

    [Theory]
    // Made during creation: created at once, started with the first frame before the spawner, which is
    // queued for its start only once its own enable returned.
    [InlineData("awake", "0:S.awake 0:C.awake 0:C.enable 0:S.enable | 1:C.start 1:S.start 1:C.fixed 1:S.fixed 1:C.update 1:S.update 1:C.late 1:S.late")]
    [InlineData("enable", "0:S.awake 0:S.enable 0:C.awake 0:C.enable | 1:C.start 1:S.start 1:C.fixed 1:S.fixed 1:C.update 1:S.update 1:C.late 1:S.late")]
    // Made during a start: started in the same pass, so it joins the first frame's callbacks.
    [InlineData("start", "0:S.awake 0:S.enable | 1:S.start 1:C.awake 1:C.enable 1:C.start 1:S.fixed 1:C.fixed 1:S.update 1:C.update 1:S.late 1:C.late")]
    // Made during the fixed step: started before update, so it updates in the same frame.
    [InlineData("fixed", "0:S.awake 0:S.enable | 1:S.start 1:S.fixed 1:C.awake 1:C.enable 1:C.start 1:S.update 1:C.update 1:S.late 1:C.late")]
    // Made during update or late update: created at once, started on the next frame.
    [InlineData("update", "0:S.awake 0:S.enable | 1:S.start 1:S.fixed 1:S.update 1:C.awake 1:C.enable 1:S.late | 2:C.start 2:S.fixed 2:C.fixed 2:S.update 2:C.update 2:S.late 2:C.late")]
    [InlineData("late", "0:S.awake 0:S.enable | 1:S.start 1:S.fixed 1:S.update 1:S.late 1:C.awake 1:C.enable | 2:C.start 2:S.fixed 2:C.fixed 2:S.update 2:C.update 2:S.late 2:C.late")]
    public void Components_added_during_each_phase_get_their_callbacks_in_order(string phase, string expected)
    {
        Spawner.Phase = phase;
        new GameObject("S").AddComponent<Spawner>();
        s_journal.Add("|");
        m_host.Step();
        if (phase is "update" or "late")
        {
            s_journal.Add("|");
            m_host.Step();
        }

        Assert.Equal(expected, string.Join(' ', s_journal));
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_wait_and_catch_up_when_switched_on()
    {
        var go = new GameObject("L");
        go.SetActive(false);
        var logger = go.AddComponent<Logger>();
        m_host.Step();
        Assert.Empty(s_journal);

        go.SetActive(true);
        logger.Enabled = false;
        m_host.Step();
        logger.Enabled = true;
        m_host.Step();
        Engine.Core.Object.DestroyImmediate(go);

        Assert.Equal(
            "1:L.awake 1:L.enable 1:L.disable 2:L.enable 3:L.start 3:L.fixed 3:L.update 3:L.late 3:L.disable 3:L.destroy",
            string.Join(' ', s_journal));
    }
}
