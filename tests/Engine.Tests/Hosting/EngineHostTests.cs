/*
 * Exercises the frame loop of the host: its observers, the ways a run can end, waits on a
 * condition or on real time, and the allocations of a step. Run, RunUntil and RunFor return the
 * frames that call took, while FramesRun keeps the total over the host's life. Recorder and
 * Updates write into one shared list, which makes the order of observer and component calls
 * visible.
 */
using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine.Core;
using Engine.Hosting;
using Engine.Native;
using Engine.Testing;

namespace Engine.Tests.Hosting;

public sealed class EngineHostTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly List<string> m_calls = new();

    public void Dispose() => m_host.Dispose();

    private sealed class Recorder(List<string> calls) : IFrameObserver
    {
        public int StopAfter { get; init; } = int.MaxValue;

        public void BeforeFrame(EngineHost host) => calls.Add("before");

        public void AfterFrame(EngineHost host, TimeSpan step)
        {
            calls.Add("after");
            // FramesRun already counts the frame that just ended, so StopAfter = 2 gives exactly
            // two frames.
            if (host.FramesRun >= StopAfter)
            {
                host.RequestStop();
            }
        }
    }

    private sealed class Updates : Component
    {
        /// <summary>
        /// Set only after AddComponent returns, hence nullable; an update without a list records
        /// nothing.
        /// </summary>
        public List<string>? Calls { get; set; }

        protected internal override void Update() => Calls?.Add("update");
    }

    [Fact]
    public void Observers_see_each_frame_around_its_update_and_one_can_end_the_run()
    {
        new GameObject("probe").AddComponent<Updates>().Calls = m_calls;
        m_host.AddObserver(new Recorder(m_calls) { StopAfter = 2 });

        Assert.Equal(2, m_host.Run());

        Assert.Equal(["before", "update", "after", "before", "update", "after"], m_calls);
        Assert.True(m_host.StopRequested);
        // The stop request outlasts the run it ended, so a further Run returns at once with no
        // frames.
        Assert.Equal(0, m_host.Run());
    }

    [Fact]
    public void A_run_ends_at_its_frame_limit_or_when_the_app_quits()
    {
        Assert.Equal(5, m_host.Run(maxFrames: 5));
        Assert.Equal(5, m_host.FramesRun);

        // Five frames are done, so the quit falls at frame 8 and the second run reports its own 3
        // frames, not 8.
        var quitAt = m_host.FramesRun + 3;
        m_host.AddObserver(new FrameAction(() =>
        {
            if (m_host.FramesRun == quitAt)
            {
                ((AppLifetime)m_host.Runtime.Services.Lifetime).Quit(7);
            }
        }));
        Assert.Equal(3, m_host.Run());
    }

    [Fact]
    public void Run_until_answers_the_frames_it_took_and_throws_naming_the_condition_past_its_limit()
    {
        // The condition is tested before any frame runs, so one that already holds costs none.
        Assert.Equal(0, m_host.RunUntil(() => true));
        Assert.Equal(4, m_host.RunUntil(() => m_host.FramesRun == 4));

        var never = false;
        var timedOut = Assert.Throws<TimeoutException>(() => m_host.RunUntil(() => never, maxFrames: 30));
        // Without a name, the message quotes the source text of the condition, so renaming the
        // local changes the expected string.
        Assert.Equal("() => never did not hold within 30 frames.", timedOut.Message);
        // The 30 frames of the failed wait stay counted on top of the earlier 4.
        Assert.Equal(34, m_host.FramesRun);

        var named = Assert.Throws<TimeoutException>(() => m_host.RunUntil(() => never, TimeSpan.FromMilliseconds(50), "the download finished"));
        Assert.StartsWith("the download finished did not hold within 0.05 s (", named.Message);
    }

    [Fact]
    public void A_timed_wait_lets_real_time_pass_so_work_off_the_main_thread_arrives()
    {
        var arrived = 0;
        _ = Task.Run(async () =>
        {
            await Task.Delay(100);
            // The write happens on a pool thread and the condition reads on the test's thread, so
            // both sides use Volatile to make the change visible.
            Volatile.Write(ref arrived, 1);
        });

        var frames = m_host.RunUntil(() => Volatile.Read(ref arrived) == 1, TimeSpan.FromSeconds(30));

        // Each frame is still a fixed step of the engine's clock.
        Assert.True(frames > 0);
        // The engine's clock follows the frame count and not the real time waited; the last
        // argument compares to three decimals.
        Assert.Equal(frames * m_host.FrameDelta, m_host.Runtime.Time.UnscaledTime, 3);
    }

    [Fact]
    public void A_fixed_wait_runs_frames_for_its_time_whatever_holds()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = m_host.RunFor(TimeSpan.FromMilliseconds(80));

        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(80));
        Assert.Equal(frames, m_host.FramesRun);
    }

    [Fact]
    public void Stepping_with_an_observer_allocates_nothing()
    {
        // Twelve steps add 24 entries, so a capacity of 64 keeps the list from growing, which
        // would count as an allocation.
        m_host.AddObserver(new Recorder(new List<string>(capacity: 64)));
        // Two steps go first so that one-time allocations fall before the measurement. The counter
        // covers only the current thread.
        m_host.Step(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        m_host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
