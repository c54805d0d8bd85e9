/*
 * Checks the static Coroutines helper, whose timers and routines run on one hidden host object
 * created on first use. Tests register callbacks that raise a counter, step frames of 0.1 s and
 * compare the count, so the expected numbers follow from frame time and interval. SetUpdate and
 * Run do their first call before they return, which adds one to many of the counts. Errors are
 * read from a capturing sink.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Brindle.ToolS;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Loop;

namespace Launcher.Tests.ToolS;

public sealed class CoroutinesTests : IDisposable
{
    /// <summary>
    /// 0.1 s a frame: an interval of 250 ms is due on the third frame, one of 100 ms or less on
    /// each.
    /// </summary>
    private readonly HeadlessHost m_host = new(0.1f);
    private readonly CapturingLogSink m_log = new();

    public CoroutinesTests() => m_host.Runtime.Log.AddSink(m_log);

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void The_host_is_one_hidden_object_that_survives_scene_loads_and_comes_back_after_destruction()
    {
        Coroutines.Run(Idle());
        var host = Coroutines.Host!;
        Coroutines.Run(Idle());
        Assert.Same(host, Coroutines.Host);
        Assert.Equal(Coroutines.HOST_NAME, host.GameObject.Name);
        Assert.True(host.GameObject.IsHidden);
        Assert.True(host.GameObject.SurvivesSceneLoad);

        Engine.Core.Object.DestroyImmediate(host.GameObject);
        Assert.Null(Coroutines.Host);
        var calls = 0;
        Coroutines.SetUpdate(() => calls++);
        Assert.NotSame(host, Coroutines.Host);
        // The one call is the immediate one within SetUpdate; no frame has been stepped.
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Stop_before_the_host_exists_logs_and_Stop_of_null_with_a_host_does_nothing()
    {
        // The cast only chooses the overload, since a bare null would fit more than one. This call
        // and StopAll each log the same error, which gives the 2 below.
        Coroutines.Stop((Engine.Tasks.FrameTask?)null);
        Coroutines.StopAll();
        Assert.Equal(2, CountErrors("Coroutines.Stop: COROUTINES not created"));

        var calls = 0;
        Coroutines.SetUpdate(() => calls++);
        Coroutines.Stop((Engine.Tasks.FrameTask?)null);
        Coroutines.Stop((IEnumerator?)null);
        m_host.Step(2);
        // One call within SetUpdate plus two frames: neither null stopped the running update.
        Assert.Equal(3, calls);
        Assert.Equal(2, CountErrors("COROUTINES not created"));
    }

    [Fact]
    public void SetUpdate_calls_before_returning_and_once_a_frame_until_cleared()
    {
        var calls = 0;
        var handle = Coroutines.SetUpdate(() => calls++);
        Assert.Equal(1, calls);
        m_host.Step(3);
        Assert.Equal(4, calls);
        Coroutines.ClearUpdate(handle);
        // A handle of a foreign type and null are both accepted without an exception.
        Coroutines.ClearUpdate(new object());
        Coroutines.ClearUpdate(null);
        m_host.Step(3);
        Assert.Equal(4, calls);
    }

    [Fact]
    public void An_interval_fires_one_interval_after_the_start_and_at_most_once_a_frame()
    {
        var calls = 0;
        Coroutines.SetInterval(() => calls++, 250);
        // 0.2 s is still short of 0.25 s; the next frame reaches 0.3 s and fires once.
        m_host.Step(2);
        Assert.Equal(0, calls);
        m_host.Step();
        Assert.Equal(1, calls);

        // Shorter than a frame, or zero: one call per frame, never a loop within one frame.
        var fast = 0;
        var zero = 0;
        Coroutines.SetInterval(() => fast++, 10);
        Coroutines.SetInterval(() => zero++, 0);
        m_host.Step(5);
        Assert.Equal(5, fast);
        // Zero is due at once, so its first call comes within SetInterval.
        Assert.Equal(6, zero);
    }

    [Fact]
    public void An_interval_keeps_firing_after_nine_hours_of_uptime()
    {
        // Near 32400 s neighbouring float values lie about 0.002 s apart, wider than the 1 ms
        // frames and interval used here, so time held in a float would blur them.
        m_host.Clock.Advance(9 * 3600);
        m_host.Step();
        var calls = 0;
        Coroutines.SetInterval(() => calls++, 1);
        for (var i = 0; i < 20; i++)
        {
            m_host.Step(0.001f);
        }

        Assert.Equal(20, calls);
    }

    [Fact]
    public void Clearing_an_interval_inside_its_callback_stops_it_after_that_call()
    {
        var calls = 0;
        // Declared first so that the callback can capture it. With 100 ms the first call comes on
        // a later frame, when the handle has been assigned.
        object? handle = null;
        handle = Coroutines.SetInterval(() =>
        {
            calls++;
            Coroutines.ClearInterval(handle);
        }, 100);
        m_host.Step(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_timeout_runs_on_game_time_and_never_fires_while_time_stands_still()
    {
        var fired = 0;
        // 300 ms is tested at 0.2 s and 0.4 s, which avoids the frame at 0.3 s where rounding
        // could decide.
        var handle = (Coroutines.IntervalHandle)Coroutines.SetTimeout(() => fired++, 300);
        Assert.NotNull(handle.Couroutine);
        m_host.Step(2);
        Assert.Equal(0, fired);
        m_host.Step(2);
        Assert.Equal(1, fired);

        Time.TimeScale = 0;
        var frozen = 0;
        Coroutines.SetTimeout(() => frozen++, 100);
        // 50 frames would be 5 s at normal speed, far past the 100 ms, but at scale 0 game time
        // does not advance.
        m_host.Step(50);
        Assert.Equal(0, frozen);
        Time.TimeScale = 1;

        var cleared = 0;
        Coroutines.ClearTimeout(Coroutines.SetTimeout(() => cleared++, 100));
        m_host.Step(5);
        Assert.Equal(0, cleared);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_run_in_their_places()
    {
        var order = new List<string>();
        m_host.Runtime.Loop.RenderPhase += () => order.Add("render");
        Coroutines.NextFrame(() => order.Add("next"));
        Coroutines.EndOfFrame(() => order.Add("end"));
        // Neither callback runs within the call that registers it.
        Assert.Empty(order);
        m_host.Step();
        Assert.Equal(new[] { "next", "render", "end" }, order);
    }

    [Fact]
    public void Stop_by_routine_and_StopAll_end_tasks()
    {
        var a = 0;
        var b = 0;
        var routine = Count(() => a++);
        Coroutines.Run(routine);
        Coroutines.Run(Count(() => b++));
        Coroutines.Stop(routine);
        m_host.Step(2);
        // Run takes the routine to its first yield at once, so a has counted once before Stop. b
        // counts that first step and two frames, which makes 3.
        Assert.Equal(1, a);
        Assert.Equal(3, b);
        Coroutines.StopAll();
        m_host.Step(2);
        Assert.Equal(3, b);
    }

    [Fact]
    public void Running_timers_allocate_nothing_per_frame()
    {
        var calls = 0;
        Coroutines.SetUpdate(() => calls++);
        Coroutines.SetInterval(() => calls++, 50);
        // Ten frames of warm-up keep one-time allocations out of the measurement.
        m_host.Step(10);
        var before = GC.GetAllocatedBytesForCurrentThread();
        m_host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 111 updates (one within SetUpdate) and 110 intervals, one a frame since a frame outlasts 50 ms.
        Assert.Equal(221, calls);
    }

    /// <summary>
    /// Counts error lines containing the fragment, so a test can tell one report from two.
    /// </summary>
    private int CountErrors(string fragment)
    {
        var n = 0;
        foreach (var line in m_log.Messages(LogLevel.Error))
        {
            n += line.Contains(fragment, StringComparison.Ordinal) ? 1 : 0;
        }

        return n;
    }

    /// <summary>
    /// Does not end by itself, so the task stays alive while the host is examined.
    /// </summary>
    private static IEnumerator Idle()
    {
        while (true)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Calls step before the first yield, which is why a routine has counted once by the time Run
    /// returns.
    /// </summary>
    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }
}
