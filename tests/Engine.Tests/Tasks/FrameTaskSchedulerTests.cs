/*
 * Pins down the frame on which a frame task resumes after each kind of wait, and what ends a task
 * early. Tasks are iterators started on a component, and a headless host moves time on by 0.25
 * seconds per Step, so expected frames can be worked out by hand. Tests record the frame count or
 * a log inside the iterator and compare it after stepping. The host is created per test and
 * disposed with it.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;
using Engine.Tasks;

namespace Engine.Tests.Tasks;

public sealed class FrameTaskSchedulerTests : IDisposable
{
    private readonly HeadlessHost m_host = new(frameDelta: 0.25f);
    private readonly List<string> m_log = new();

    public void Dispose() => m_host.Dispose();

    private sealed class Owner : Component
    {
    }

    /// <summary>
    /// Puts each owner on its own GameObject, so a test can deactivate or destroy one without
    /// touching the tasks of another.
    /// </summary>
    private Owner NewOwner() => new GameObject("Owner").AddComponent<Owner>();

    /// <summary>
    /// Prefixes the entry with the current frame, so one list proves both the order and the frame
    /// of each step.
    /// </summary>
    private void Note(string what) => m_log.Add($"{m_host.Runtime.Time.FrameCount}:{what}");

    /// <summary>
    /// Frames needed are 0.5 / (0.25 * scale) for scaled waits: scale 0.5 adds 0.125 a frame and
    /// takes 4 frames, scale 2 takes 1. Real waits take 2 frames whatever the scale, even 0.
    /// </summary>
    [Theory]
    [InlineData("scaled", 1f, 2)]
    [InlineData("scaled", 0.5f, 4)]
    [InlineData("scaled", 2f, 1)]
    [InlineData("real", 0.5f, 2)]
    [InlineData("real", 0f, 2)]
    public void Second_waits_resume_on_the_frame_their_clock_reaches(string kind, float timeScale, int frame)
    {
        m_host.Runtime.Time.TimeScale = timeScale;
        // No frame has the number -1, so a task that fails to resume within the six steps fails
        // the assertion.
        var resumedAt = -1;
        NewOwner().StartFrameTask(Wait());
        m_host.Step(6);
        Assert.Equal(frame, resumedAt);

        IEnumerator Wait()
        {
            yield return kind == "scaled" ? new WaitForSeconds(0.5f) : new WaitForSecondsRealtime(0.5f);
            resumedAt = m_host.Runtime.Time.FrameCount;
        }
    }

    [Fact]
    public void A_paused_game_holds_scaled_waits_only()
    {
        // At scale 0 the scaled clock gains nothing per frame and never reaches 0.1, while the
        // real clock passes it in the first frame.
        m_host.Runtime.Time.TimeScale = 0f;
        var scaled = false;
        var real = false;
        var owner = NewOwner();
        owner.StartFrameTask(Wait(new WaitForSeconds(0.1f), () => scaled = true));
        owner.StartFrameTask(Wait(new WaitForSecondsRealtime(0.1f), () => real = true));
        m_host.Step(10);
        Assert.True(real);
        Assert.False(scaled);

        static IEnumerator Wait(object instruction, Action done)
        {
            yield return instruction;
            done();
        }
    }

    [Fact]
    public void Steps_run_at_start_next_frame_end_of_frame_and_through_nested_routines()
    {
        var flag = false;
        var owner = NewOwner();
        m_host.Runtime.Loop.RenderPhase += () => Note("render");
        // The task runs at once up to its first real wait, entering the nested routine too, which
        // is why both notes come before "started" in frame 0.
        owner.StartFrameTask(Main());
        Note("started");
        m_host.Step();
        // Set between frames 1 and 2. Main only reaches the WaitUntil in frame 2, and the
        // condition lets it continue in frame 3 although it was already true.
        flag = true;
        m_host.Step(2);

        Assert.Equal(
            ["0:first", "0:nested", "0:started", "1:after null", "1:render", "1:end of frame", "2:render", "3:until", "3:render"],
            m_log);

        IEnumerator Main()
        {
            Note("first");
            // When the nested routine finishes in frame 1, Main carries on in that same frame
            // without losing another one.
            yield return Nested();
            Note("after null");
            yield return new WaitForEndOfFrame();
            Note("end of frame");
            yield return null;
            yield return new WaitUntil(() => flag);
            Note("until");
        }

        IEnumerator Nested()
        {
            Note("nested");
            yield return null;
        }
    }

    [Fact]
    public void Stopping_or_losing_the_owner_ends_tasks()
    {
        var owner = NewOwner();
        var counts = new int[3];
        var a = owner.StartFrameTask(Count(0));
        owner.StartFrameTask(Count(1));
        var other = NewOwner();
        other.StartFrameTask(Count(2));
        m_host.Step(2);

        owner.StopFrameTask(a);
        Assert.True(a.IsDone);
        m_host.Step(2);
        other.GameObject.SetActive(false);
        m_host.Step(2);
        Engine.Core.Object.DestroyImmediate(owner.GameObject);
        m_host.Step(2);

        // Each counter gets 1 at start and 1 per frame while its task lives: slot 0 is stopped
        // after 2 frames (3), slot 1 loses its owner after 6 (7), slot 2 is deactivated after 4
        // (5).
        Assert.Equal([3, 7, 5], counts);

        IEnumerator Count(int slot)
        {
            while (true)
            {
                counts[slot]++;
                yield return null;
            }
        }
    }

    [Theory]
    [InlineData("stop all")]
    [InlineData("inactive")]
    [InlineData("destroyed")]
    public void A_routine_inside_a_nested_one_ends_with_its_owner_and_releases_its_waiters(string how)
    {
        var owner = NewOwner();
        var outer = owner.StartFrameTask(Outer());
        var resumed = -1;
        // The waiter has its own owner, so it survives whatever is done to the first one and can
        // show that it was released.
        NewOwner().StartFrameTask(WaitFor());
        m_host.Step(2);

        switch (how)
        {
            case "stop all":
                owner.StopAllFrameTasks();
                break;
            case "inactive":
                owner.GameObject.SetActive(false);
                break;
            default:
                Engine.Core.Object.DestroyImmediate(owner.GameObject);
                break;
        }

        m_host.Step(2);
        Assert.True(outer.IsDone);
        // The owner's tasks end between frames 2 and 3, and the waiter resumes on the very next
        // frame. Without the release it would hang, as Inner never returns.
        Assert.Equal(3, resumed);

        IEnumerator Outer()
        {
            yield return Inner();
        }

        static IEnumerator Inner()
        {
            while (true)
            {
                yield return null;
            }
        }

        IEnumerator WaitFor()
        {
            yield return outer;
            resumed = m_host.Runtime.Time.FrameCount;
        }
    }

    [Fact]
    public void Waiting_on_an_operation_resumes_the_frame_after_it_completes_at_the_earliest()
    {
        var op = new TestOperation();
        var resumed = -1;
        NewOwner().StartFrameTask(Wait());
        m_host.Step(2);
        // Completed between frames 2 and 3, so the waiting task can first notice it in frame 3.
        op.Finish();
        m_host.Step();
        Assert.Equal(3, resumed);

        IEnumerator Wait()
        {
            yield return op;
            resumed = m_host.Runtime.Time.FrameCount;
        }
    }

    private sealed class TestOperation : AsyncOperation
    {
        public void Finish() => Complete();
    }
}
