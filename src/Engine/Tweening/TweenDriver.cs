/*
 * Steps the tweens of one engine runtime once per frame. For looks the runtime up in a weak table
 * and builds a driver on a hidden object when no live one exists. Add only appends to the list,
 * and Update steps the active entries before dropping the inactive ones. Kill never shortens the
 * list, so indices stay valid while tween callbacks run.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>The hidden, kept-alive component whose per-frame callback steps every running tween of its runtime.</summary>
internal sealed class TweenDriver : Component
{
    // One driver per runtime: runtimes side by side (tests) each step their own tweens.
    private static readonly ConditionalWeakTable<EngineRuntime, TweenDriver> s_drivers = new();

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
        // Overwrites, because the entry of a destroyed driver may still be in the table and a
        // plain add would throw on the duplicate key.
        s_drivers.AddOrUpdate(runtime, driver);
        return driver;
    }

    public static TweenDriver? Existing(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // A destroyed driver counts as missing, which makes For build a replacement.
        return s_drivers.TryGetValue(runtime, out var d) && !d.IsDestroyed ? d : null;
    }

    /// <summary>
    /// Includes tweens that ended since the last Update, as they stay listed until then.
    /// </summary>
    public int Count => m_tweens.Count;

    public void Add(Tween tween) => m_tweens.Add(tween);

    public int Kill(object target, bool complete)
    {
        var killed = 0;
        // Fixed up front, so a tween added by a completion callback during this loop is not killed
        // by it.
        var count = m_tweens.Count;
        for (var i = 0; i < count; i++)
        {
            var t = m_tweens[i];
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
                // Killing the tween that threw stops it from throwing again next frame; the
                // remaining tweens still get their step.
                t.Kill();
                m_runtime.Log.Exception(e);
            }
        }

        // Compacts in place and keeps the order: for active, ended, active, the third entry moves
        // to slot 1 and one entry is cut from the end. The live Count is read here so that tweens
        // added during the steps survive.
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
        // The table may already hold a replacement driver, whose entry must stay.
        if (m_runtime is { } runtime && s_drivers.TryGetValue(runtime, out var d) && d == this)
        {
            s_drivers.Remove(runtime);
        }
    }
}
