using System;
using Engine.Hosting;
using Engine.Tasks;

namespace Engine.Tweening;

/// <summary>
/// Moves a float from its current value to a target over a duration, through a getter and a setter, driven by
/// the engine loop. Yield a tween from a frame task to wait for it to end.
/// </summary>
public sealed class Tween : CustomYieldInstruction
{
    // Sums of float frame deltas fall short of round durations by a few ulps; count those as done.
    private const float END_TOLERANCE = 1e-5f;

    private readonly Func<float> m_getter;
    private readonly Action<float> m_setter;
    private readonly float m_to;
    private readonly float m_duration;
    private float m_from;
    private bool m_hasFrom;
    private bool m_started;
    private float m_elapsed;
    private float m_delay;
    private Ease m_ease;
    private Action? m_onComplete;

    private Tween(Func<float> getter, Action<float> setter, float to, float duration)
    {
        m_getter = getter;
        m_setter = setter;
        m_to = to;
        m_duration = Math.Max(0f, duration);
    }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween reached its end value (not when killed early).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>What <see cref="Kill(object, bool)"/> matches; an engine object target also ends the tween when destroyed.</summary>
    public object? Target { get; private set; }

    /// <summary>Runs on unscaled time (ignores the time scale) when true.</summary>
    public bool IsUnscaled { get; private set; }

    public override bool keepWaiting => IsActive;

    /// <summary>Starts a tween from the getter's value (read when the delay ends) to <paramref name="to"/> over <paramref name="duration"/> seconds.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var tween = new Tween(getter, setter, to, duration);
        TweenDriver.For(EngineRuntime.Current).Add(tween);
        return tween;
    }

    /// <summary>Kills every active tween with this target; with <paramref name="complete"/> they jump to their end value first. Answers how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenDriver.Existing(EngineRuntime.Current)?.Kill(target, complete) ?? 0;
    }

    public Tween SetEase(Ease ease)
    {
        m_ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds (on the tween's own time) before moving.</summary>
    public Tween SetDelay(float seconds)
    {
        m_delay = Math.Max(0f, seconds);
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true)
    {
        IsUnscaled = unscaled;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    /// <summary>Starts from <paramref name="start"/> instead of the current value, and applies it at once.</summary>
    public Tween From(float start)
    {
        m_from = start;
        m_hasFrom = true;
        if (IsActive)
        {
            m_setter(start);
        }

        return this;
    }

    public Tween OnComplete(Action? action)
    {
        m_onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and raises its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
        }
        else
        {
            IsActive = false;
        }
    }

    /// <summary>Advances by one frame's delta; called by the driver.</summary>
    internal void Step(float delta)
    {
        if (Target is Core.Object o && !o)
        {
            IsActive = false;
            return;
        }

        m_elapsed += delta;
        if (m_elapsed < m_delay)
        {
            return;
        }

        if (!m_started)
        {
            m_started = true;
            if (!m_hasFrom)
            {
                m_from = m_getter();
            }
        }

        var run = m_elapsed - m_delay;
        if (run >= m_duration - END_TOLERANCE)
        {
            Finish();
            return;
        }

        m_setter(m_from + ((m_to - m_from) * EaseCurves.Evaluate(m_ease, run / m_duration)));
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        m_setter(m_to);
        var done = m_onComplete;
        m_onComplete = null;
        done?.Invoke();
    }
}
