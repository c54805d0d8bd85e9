using System;
using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Core;
using Engine.Hosting;
using Engine.Tasks;
using EngineObject = Engine.Core.Object;

namespace Brindle.ToolS;

/// <summary>
/// Frame tasks and timers for code without a component of its own (plain objects, the game's code),
/// all run on one hidden host object created on first use.
/// </summary>
public static class Coroutines
{
    /// <summary>Name of the host object.</summary>
    public const string HOST_NAME = "~COROUTINES-AGAME";

    private const string NOT_CREATED = "Coroutines.Stop: COROUTINES not created";

    // The host of the current engine; a host of an engine that went away counts as missing.
#pragma warning disable IDE1006 // the scheduler's own name for its host
    private static CoreCoroutines? _this;
#pragma warning restore IDE1006
    private static EngineRuntime? s_hostRuntime;

    // Lets Stop(routine) find the task that runs a routine without keeping either alive.
    private static readonly ConditionalWeakTable<IEnumerator, FrameTask> s_tasks = new();

    /// <summary>The live host, or null before the first <see cref="Run"/> (or after it was destroyed).</summary>
    public static CoreCoroutines? Host => HostAlive ? _this : null;

    private static bool HostAlive => _this is not null && !_this.IsDestroyed && ReferenceEquals(s_hostRuntime, EngineRuntime.CurrentOrNull);

    /// <summary>Starts <paramref name="task"/> on the host, creating the host if needed; its first step runs within this call.</summary>
    public static FrameTask Run(IEnumerator task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var handle = EnsureHost().StartFrameTask(task);
        s_tasks.AddOrUpdate(task, handle);
        return handle;
    }

    public static void Stop(FrameTask? handle)
    {
        if (!CheckHost())
        {
            return;
        }

        _this!.StopFrameTask(handle);
    }

    public static void Stop(IEnumerator? task)
    {
        if (!CheckHost())
        {
            return;
        }

        if (task is not null && s_tasks.TryGetValue(task, out var handle))
        {
            _this!.StopFrameTask(handle);
        }
    }

    public static void StopAll()
    {
        if (CheckHost())
        {
            _this!.StopAllFrameTasks();
        }
    }

    /// <summary>Calls <paramref name="cb"/> once per frame, the first time within this call, until cleared.</summary>
    public static object SetUpdate(EB.Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var handle = new IntervalHandle();
        Run(UpdateTask(cb, handle));
        return handle;
    }

    public static void ClearUpdate(object? handle) => Clear(handle);

    /// <summary>
    /// Calls <paramref name="cb"/> every <paramref name="ms"/> milliseconds of real time, the first time one
    /// interval after the start, at most once per frame, until cleared.
    /// </summary>
    public static object SetInterval(EB.Action cb, int ms)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var handle = new IntervalHandle();
        Run(IntervalTask(cb, ms / 1000.0, handle));
        return handle;
    }

    public static void ClearInterval(object? handle) => Clear(handle);

    /// <summary>Calls <paramref name="cb"/> once after <paramref name="ms"/> milliseconds of game time, unless cleared before.</summary>
    public static object SetTimeout(EB.Action cb, int ms)
    {
        ArgumentNullException.ThrowIfNull(cb);
        var handle = new IntervalHandle();
        handle.Couroutine = Run(TimeoutTask(cb, ms / 1000f, handle));
        return handle;
    }

    public static void ClearTimeout(object? handle) => Clear(handle);

    /// <summary>Calls <paramref name="cb"/> on the next frame.</summary>
    public static FrameTask NextFrame(EB.Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        return Run(NextFrameTask(cb));
    }

    /// <summary>Calls <paramref name="cb"/> at the end of the current frame, after rendering.</summary>
    public static FrameTask EndOfFrame(EB.Action cb)
    {
        ArgumentNullException.ThrowIfNull(cb);
        return Run(EndOfFrameTask(cb));
    }

    private static CoreCoroutines EnsureHost()
    {
        if (HostAlive)
        {
            return _this!;
        }

        var go = new GameObject(HOST_NAME) { IsHidden = true };
        EngineObject.DontDestroyOnLoad(go);
        _this = go.AddComponent<CoreCoroutines>();
        s_hostRuntime = EngineRuntime.Current;
        return _this;
    }

    private static bool CheckHost()
    {
        if (HostAlive)
        {
            return true;
        }

        DebugHelper.LogError(NOT_CREATED);
        return false;
    }

    private static void Clear(object? handle)
    {
        if (handle is IntervalHandle interval)
        {
            interval.Running = false;
        }
    }

    private static IEnumerator UpdateTask(EB.Action cb, IntervalHandle handle)
    {
        while (handle.Running)
        {
            cb();
            yield return null;
        }
    }

    // Real time is read in double precision: a float clock stops resolving millisecond steps after
    // a few hours of uptime, and an interval compared against it would never come due again.
    private static IEnumerator IntervalTask(EB.Action cb, double seconds, IntervalHandle handle)
    {
        var next = RealTime() + seconds;
        while (handle.Running)
        {
            var now = RealTime();
            if (now >= next)
            {
                cb();
                next = RealTime() + seconds;
            }

            yield return null;
        }
    }

    private static IEnumerator TimeoutTask(EB.Action cb, float seconds, IntervalHandle handle)
    {
        yield return new WaitForSeconds(seconds);
        if (handle.Running)
        {
            cb();
        }
    }

    private static IEnumerator NextFrameTask(EB.Action cb)
    {
        yield return null;
        cb();
    }

    private static IEnumerator EndOfFrameTask(EB.Action cb)
    {
        yield return new WaitForEndOfFrame();
        cb();
    }

    private static double RealTime() => EngineRuntime.Current.Clock.Now;

    /// <summary>A timer's handle: clearing it stops the timer at its next step.</summary>
    public sealed class IntervalHandle
    {
        public bool Running { get; set; } = true;

        /// <summary>The task of a time-out; null for the other timers.</summary>
        public FrameTask? Couroutine { get; set; }
    }
}
