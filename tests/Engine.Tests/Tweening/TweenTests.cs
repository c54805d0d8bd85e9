/*
 * Checks tween timing, easing, delay, killing by target, lifetime across scene loads and per-frame
 * allocations. The host adds 0.25 seconds per Step, so a one-second unscaled tween advances a
 * quarter each frame and expected values follow by arithmetic. Tweens are not stepped directly:
 * creating one is enough for the host's update phase to move it, reading and writing a Box through
 * delegates.
 */
using System;
using System.Collections;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost m_host = new(frameDelta: 0.25f);

    public void Dispose() => m_host.Dispose();

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// An empty component whose only job is to own a frame task.
    /// </summary>
    private sealed class Idle : Component
    {
    }

    /// <summary>
    /// Moves box.Value from whatever the getter returns when the tween begins to the given end
    /// value, linearly unless an ease is set.
    /// </summary>
    private static Tween Fade(Box box, float to, float duration) => Tween.To(() => box.Value, v => box.Value = v, to, duration);

    [Fact]
    public void Scaled_tweens_follow_the_time_scale_and_unscaled_ones_ignore_it()
    {
        // At half speed the scaled tween gains 0.125 a frame and the unscaled one 0.25, so they
        // reach 1 after 8 and 4 frames.
        m_host.Runtime.Time.TimeScale = 0.5f;
        var scaled = new Box();
        var unscaled = new Box();
        var a = Fade(scaled, 1f, 1f);
        var b = Fade(unscaled, 1f, 1f).SetUnscaled();

        m_host.Step(2);
        Assert.Equal(0.25f, scaled.Value, 4);
        Assert.Equal(0.5f, unscaled.Value, 4);

        m_host.Step(2);
        Assert.Equal(0.5f, scaled.Value, 4);
        // Compared without tolerance, because a finished tween must land exactly on its end value.
        Assert.Equal(1f, unscaled.Value);
        Assert.True(b.IsComplete);
        Assert.True(a.IsActive);

        m_host.Step(4);
        Assert.Equal(1f, scaled.Value);
        Assert.True(a.IsComplete);

        // A paused game stops scaled tweens only.
        m_host.Runtime.Time.TimeScale = 0f;
        var paused = Fade(new Box(), 1f, 0.5f);
        var running = Fade(new Box(), 1f, 0.5f).SetUnscaled();
        m_host.Step(4);
        Assert.True(paused.IsActive);
        Assert.True(running.IsComplete);
    }

    /// <summary>
    /// Expected values come from the curves: InQuad 0.5² = 0.25, OutQuad 1 - 0.5² = 0.75, InOutQuad
    /// 2 * 0.25² = 0.125 and its mirror 0.875, OutCubic 1 - 0.5³ = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    public void Eases_shape_the_progress(Ease ease, float at, float expected)
    {
        Assert.Equal(expected, EaseCurves.Evaluate(ease, at), 5);
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);

        var box = new Box();
        Fade(box, 2f, 1f).SetEase(ease);
        // Turns the progress into whole frames, such as 0.75 into 3, so new cases need a multiple
        // of 0.25. The box runs from 0 to 2, hence the doubled expectation.
        m_host.Step((int)(at / 0.25f));
        Assert.Equal(expected * 2f, box.Value, 4);
    }

    [Fact]
    public void Delay_waits_and_the_start_value_is_read_when_it_ends_unless_given()
    {
        var box = new Box();
        var completions = 0;
        var tween = Fade(box, 1f, 0.5f).SetDelay(0.5f).OnComplete(() => completions++);
        m_host.Step();
        // Changed halfway through the two-frame delay. The tween must start from this 0.5, so one
        // frame later it is halfway from 0.5 to 1, at 0.75.
        box.Value = 0.5f;
        m_host.Step();
        Assert.Equal(0.5f, box.Value);

        m_host.Step();
        Assert.Equal(0.75f, box.Value, 4);
        // Runs past the end on purpose, to show that the completion callback fires only once.
        m_host.Step(3);
        Assert.Equal(1f, box.Value);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);

        var faded = new Box { Value = 0.3f };
        Fade(faded, 0f, 1f).From(1f);
        // From writes the start value at once, before any frame has run.
        Assert.Equal(1f, faded.Value);
        m_host.Step(2);
        Assert.Equal(0.5f, faded.Value, 4);
    }

    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens_and_can_complete_them()
    {
        var group = new object();
        var x = new Box();
        var y = new Box();
        var other = new Box();
        var done = 0;
        Fade(x, 1f, 1f).SetTarget(group).OnComplete(() => done++);
        Fade(y, 1f, 1f).SetTarget(group);
        var keep = Fade(other, 1f, 1f).SetTarget(new object());
        m_host.Step();

        // Kill returns how many tweens it ended, so a second call finds none. The killed ones keep
        // their current value of 0.25 and skip OnComplete.
        Assert.Equal(2, Tween.Kill(group));
        Assert.Equal(0, Tween.Kill(group));
        m_host.Step();
        Assert.Equal(0.25f, x.Value, 4);
        Assert.Equal(0, done);
        Assert.Equal(0.5f, other.Value, 4);
        Assert.True(keep.IsActive);

        var z = new Box();
        var zt = Fade(z, 3f, 1f).SetTarget(group).OnComplete(() => done++);
        // With complete set, the value jumps to its end and OnComplete runs inside the call, with
        // no Step needed.
        Assert.Equal(1, Tween.Kill(group, complete: true));
        Assert.Equal(3f, z.Value);
        Assert.True(zt.IsComplete);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_destroyed_engine_object_target_ends_its_tween_and_the_driver_survives_scene_loads()
    {
        var go = new GameObject("Panel");
        var box = new Box();
        var tween = Fade(box, 1f, 1f).SetTarget(go);
        m_host.Step();
        Core.Object.Destroy(go);
        m_host.Step(2);
        Assert.False(tween.IsActive);
        // The destroy lands at the end of the next frame, which still moved the value once.
        Assert.Equal(0.5f, box.Value, 4);

        var source = new Tests.Scenes.DictionarySceneSource().Add("S.scene", "{\"objects\":[{\"name\":\"Only\"}]}");
        m_host.Runtime.Scenes.RegisterSceneSource(source);
        var survivor = new Box();
        var t2 = Fade(survivor, 1f, 1f);
        // Single mode replaces the current scene while the tween is running; it must still finish
        // in its four frames.
        m_host.Runtime.Scenes.LoadScene("S", LoadSceneMode.Single);
        m_host.Step(4);
        Assert.True(t2.IsComplete);
        Assert.Null(GameObject.Find("[Tweens]"));
    }

    [Fact]
    public void A_frame_task_can_wait_for_a_tween()
    {
        var box = new Box();
        var finishedAt = -1f;
        var owner = new GameObject("Owner").AddComponent<Idle>();
        owner.StartFrameTask(Run());
        m_host.Step(6);
        Assert.Equal(1f, box.Value);
        // Tweens move in the update phase; the waiting task resumes after it in the same frame.
        Assert.Equal(0.75f, finishedAt, 4);

        IEnumerator Run()
        {
            // A tween can be yielded directly; 0.75 seconds end on the third frame.
            yield return Fade(box, 1f, 0.75f);
            finishedAt = m_host.Runtime.Time.Time;
        }
    }

    [Fact]
    public void Running_tweens_allocate_nothing_per_frame()
    {
        var boxes = new Box[20];
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i] = new Box();
            // Mixes five eases and both clocks. The long duration keeps the tweens running through
            // all 63 frames, so completion is not part of the measurement.
            Fade(box, 1f, 1000f).SetEase((Ease)(i % 5)).SetUnscaled(i % 2 == 0);
        }

        // Lets first-frame setup allocate before the baseline is read.
        m_host.Step(3);
        var before = GC.GetAllocatedBytesForCurrentThread();
        m_host.Step(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against a false pass in which the tweens never moved.
        Assert.True(boxes[0].Value > 0f);
    }
}
