/*
 * Drives a headless host frame by frame with a 0.1 s delta and checks the clock values, fixed
 * steps, main-thread queue and phase events of its loop. The test framework makes a new instance
 * of the class for each test, so each has its own host, disposed afterwards. Simulated time moves
 * only through Step, which makes the expected values sums of deltas and not measurements.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests.Loop;

public sealed class EngineLoopTests : IDisposable
{
    private readonly HeadlessHost m_host = new(frameDelta: 0.1f);

    public void Dispose() => m_host.Dispose();

    private sealed class Counter : Component
    {
        public int Fixed;

        protected internal override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void Time_scale_scales_delta_and_time_but_not_unscaled_values()
    {
        var time = m_host.Runtime.Time;
        m_host.Step(2);
        time.TimeScale = 0.5f;
        m_host.Step(2);

        // Two frames at scale 1 and two at 0.5 give 0.2 + 0.1 = 0.3 s of scaled time, against 4 *
        // 0.1 = 0.4 s unscaled.
        Assert.Equal(4, time.FrameCount);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.3f, time.Time, 5);
        Assert.Equal(0.4f, time.UnscaledTime, 5);
        Assert.Equal(0.4f, time.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1f);
    }

    [Fact]
    public void A_long_stall_is_capped_and_fixed_steps_follow_scaled_time()
    {
        var time = m_host.Runtime.Time;
        time.FixedDeltaTime = 0.05f;
        var counter = new GameObject("C").AddComponent<Counter>();
        m_host.Step();
        Assert.Equal(2, counter.Fixed);

        m_host.Step(5f);
        Assert.Equal(time.MaximumDeltaTime, time.DeltaTime, 5);
        Assert.Equal(5f, time.UnscaledDeltaTime);
        // The 5 s frame adds six steps of 0.05 s to the first two. Uncapped it would add a
        // hundred, so fixed steps must be fed from the capped delta.
        Assert.Equal(8, counter.Fixed);

        time.TimeScale = 0f;
        m_host.Step(3);
        Assert.Equal(8, counter.Fixed);
    }

    [Fact]
    public void Work_posted_from_a_worker_runs_on_the_main_thread_at_the_next_frame()
    {
        var ranOn = new List<int>();
        var runtime = m_host.Runtime;
        var worker = System.Threading.Tasks.Task.Run(() => runtime.MainThread.Post(() => ranOn.Add(Environment.CurrentManagedThreadId)));
        Assert.True(worker.Wait(TimeSpan.FromSeconds(5)));
        // The worker has finished, so Post has returned, yet the action is only queued until Step
        // drains it.
        Assert.Empty(ranOn);
        m_host.Step();
        Assert.Equal([runtime.MainThreadId], ranOn);
    }

    [Fact]
    public void A_throwing_phase_handler_is_logged_and_the_frame_still_ends()
    {
        var log = new Engine.Logging.CapturingLogSink();
        m_host.Runtime.Log.AddSink(log);
        var doomed = new GameObject("Doomed");
        Engine.Core.Object.Destroy(doomed);
        var ended = 0;
        // This throws in both frames. The pending destroy must still complete, FrameEnd must still
        // fire twice, and InFrame must be cleared.
        m_host.Runtime.Loop.BeforeRender += () => throw new InvalidOperationException("layout broke");
        m_host.Runtime.Loop.FrameEnd += () => ended++;

        m_host.Step(2);

        Assert.True(doomed.IsDestroyed);
        Assert.Equal(2, ended);
        Assert.Contains(log.Entries, e => e.Level == Engine.Logging.LogLevel.Exception && e.Message == "layout broke");
        Assert.False(m_host.Runtime.Loop.InFrame);
    }

    [Fact]
    public void Tick_refuses_to_nest()
    {
        var nested = false;
        m_host.Runtime.Loop.BeforeRender += () =>
        {
            try
            {
                m_host.Runtime.Loop.Tick(0.1f);
            }
            catch (InvalidOperationException)
            {
                // Caught inside the handler, so the flag records that the inner Tick itself threw.
                nested = true;
            }
        };
        m_host.Step();
        Assert.True(nested);
        Assert.False(m_host.Runtime.Loop.InFrame);
    }
}
