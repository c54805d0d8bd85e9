/*
 * Holds the tweens of one runtime and steps them from the component's Update. The static s_current
 * remembers a single driver; For replaces it when it is destroyed or belongs to another runtime,
 * while Existing only looks. Killed and finished tweens stay in the list, marked inactive, until
 * the end of the next Update removes them.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>The hidden, kept-alive component whose per-frame callback steps every running tween of its runtime.</summary>
internal sealed class TweenDriver : Component
{
    private static TweenDriver? s_current;

    private readonly List<Tween> m_tweens = new();
    private EngineRuntime? m_runtime;

    /// <summary>The driver of <paramref name="runtime"/>, created on first use.</summary>
    public static TweenDriver For(EngineRuntime runtime)
    {
        var existing = Existing(runtime);
        if (existing is not null)
        {
            return existing;
        }

        var go = new GameObject("[Tweens]") { IsHidden = true };
        DontDestroyOnLoad(go);
        var driver = go.AddComponent<TweenDriver>();
        driver.m_runtime = runtime;
        s_current = driver;
        return driver;
    }

    public static TweenDriver? Existing(EngineRuntime runtime)
    {
        var d = s_current;
        return d is not null && !d.IsDestroyed && d.m_runtime == runtime ? d : null;
    }

    /// <summary>
    /// Includes tweens that have ended but are not yet removed.
    /// </summary>
    public int Count => m_tweens.Count;

    public void Add(Tween tween) => m_tweens.Add(tween);

    public int Kill(object target, bool complete)
    {
        var killed = 0;
        // Completing a tween can run a callback that adds new ones; the fixed count keeps those
        // out of this kill.
        var count = m_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            // Matches by identity, so an equal but separate object, such as a boxed number, does
            // not count.
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                killed++;
            }
        }

        return killed;
    }

    protected internal override void Update()
    {
        var time = m_runtime!.Time;
        var scaled = time.DeltaTime;
        var unscaled = time.UnscaledDeltaTime;

        // Tweens started from a completion callback join the list and move from the next frame.
        var count = m_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_tweens[i];
            if (!t.IsActive)
            {
                continue;
            }

            try
            {
                t.Step(t.IsUnscaled ? unscaled : scaled);
            }
            catch (Exception e)
            {
                // Ending the tween keeps it from throwing again each frame, and the rest still
                // move.
                t.Kill();
                m_runtime.Log.Exception(e);
            }
        }

        // Closes the gaps in place and keeps the order: active, ended, active leaves write at 2,
        // and the last slot is cut. It runs over the full list, so tweens added during this update
        // are kept.
        var write = 0;
        for (var i = 0; i < m_tweens.Count; i++)
        {
            if (m_tweens[i].IsActive)
            {
                m_tweens[write++] = m_tweens[i];
            }
        }

        m_tweens.RemoveRange(write, m_tweens.Count - write);
    }

    protected internal override void OnDestroy()
    {
        // A newer driver may have taken the slot already; it must not be cleared by the old one.
        if (s_current == this)
        {
            s_current = null;
        }
    }
}
