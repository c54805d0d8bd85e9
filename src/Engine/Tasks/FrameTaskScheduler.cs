/*
 * Steps iterator routines and decides when each may run again. Start runs a routine up to its
 * first wait; Step reads what it yielded, records the wait on the task and puts the task in one of
 * two lists, which ResumeAfterUpdate and ResumeEndOfFrame go through. A routine that yields
 * another IEnumerator is kept out of both lists, linked to its child by Parent and WaitTarget,
 * until Finish resumes it. Stopping only sets IsDone; the next pass over a list drops the entry.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;

namespace Engine.Tasks;

/// <summary>
/// Runs the frame tasks of one runtime. Tasks resume in two passes per frame: after update
/// (next frame, seconds, conditions, operations) and after rendering (end of frame).
/// </summary>
public sealed class FrameTaskScheduler
{
    private readonly EngineRuntime m_runtime;
    private readonly List<FrameTask> m_waiting = new();
    private readonly List<FrameTask> m_endOfFrame = new();
    /// <summary>
    /// Both passes borrow this one buffer, so a pass must end before another begins.
    /// </summary>
    private readonly List<FrameTask> m_swap = new();

    internal FrameTaskScheduler(EngineRuntime runtime)
    {
        m_runtime = runtime;
    }

    /// <summary>Tasks alive now (diagnostics and tests).</summary>
    public int Count => m_waiting.Count + m_endOfFrame.Count;

    /// <summary>
    /// The first step runs before this returns, so a routine that never waits comes back already
    /// done.
    /// </summary>
    internal FrameTask Start(Component? owner, IEnumerator routine)
    {
        var task = new FrameTask(owner, routine);
        Step(task);
        return task;
    }

    /// <summary>Starts a routine owned by no component (the engine's own multi-frame work).</summary>
    public FrameTask StartUnowned(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Start(null, routine);
    }

    internal void Stop(FrameTask task)
    {
        if (task.IsDone)
        {
            return;
        }

        Abandon(task);
        // Abandon works up through the parents; this goes down, so a nested routine that sits in a
        // list is marked too and the next pass drops it.
        if (task.WaitTarget is FrameTask child && task.Wait == WaitKind.Child)
        {
            Stop(child);
        }
    }

    // A routine waiting inside a nested one is in no list; it ends with the nested routine it waits on.
    private static void Abandon(FrameTask task)
    {
        // Stopping a child therefore ends its waiting parents too, unlike a normal end, which
        // resumes them.
        for (var t = task; t is not null && !t.IsDone; t = t.Parent)
        {
            t.IsDone = true;
        }
    }

    internal void StopAll(Component owner)
    {
        StopOwned(m_waiting, owner);
        StopOwned(m_endOfFrame, owner);
    }

    private void StopOwned(List<FrameTask> list, Component owner)
    {
        // Stop marks tasks without removing them, so the indexes stay valid during the walk.
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Owner == owner)
            {
                Stop(list[i]);
            }
        }
    }

    /// <summary>Resumes tasks whose wait is over; runs after the frame callbacks.</summary>
    internal void ResumeAfterUpdate() => Pass(m_waiting, endOfFrame: false);

    /// <summary>Resumes tasks that waited for the end of the frame.</summary>
    internal void ResumeEndOfFrame() => Pass(m_endOfFrame, endOfFrame: true);

    private void Pass(List<FrameTask> list, bool endOfFrame)
    {
        if (list.Count == 0)
        {
            return;
        }

        // Walk a swapped-out copy so tasks that yield again land in the live list for a later pass.
        m_swap.Clear();
        m_swap.AddRange(list);
        list.Clear();
        for (var i = 0; i < m_swap.Count; i++)
        {
            var task = m_swap[i];
            // A task whose owner is destroyed or inactive ends here for good; it is not paused
            // until the object is active again. The owner's own enabled flag is not looked at.
            if (task.IsDone || !OwnerAlive(task))
            {
                Abandon(task);
                continue;
            }

            if (endOfFrame || IsReady(task))
            {
                Step(task);
            }
            else
            {
                list.Add(task);
            }
        }

        m_swap.Clear();
    }

    private static bool OwnerAlive(FrameTask task) => task.Owner is null || (!task.Owner.IsDestroyed && task.Owner.GameObject.ActiveInHierarchy);

    /// <summary>
    /// Seconds and Task waits have no frame check, so they can end in the frame they began if its
    /// pass is still to come. Instructions and operations also need ReadyFrame, so a condition
    /// already met still costs a frame.
    /// </summary>
    private bool IsReady(FrameTask task)
    {
        switch (task.Wait)
        {
            case WaitKind.NextFrame:
                return m_runtime.Time.FrameCount >= task.ReadyFrame;
            case WaitKind.ScaledSeconds:
                return m_runtime.Time.Time >= task.WaitUntilTime;
            case WaitKind.RealSeconds:
                return m_runtime.Time.RealtimeSinceStartup >= task.WaitUntilTime;
            case WaitKind.Instruction:
                return m_runtime.Time.FrameCount >= task.ReadyFrame && !((CustomYieldInstruction)task.WaitTarget!).keepWaiting;
            case WaitKind.Operation:
                return m_runtime.Time.FrameCount >= task.ReadyFrame && ((AsyncOperation)task.WaitTarget!).IsDone;
            case WaitKind.Task:
                return ((FrameTask)task.WaitTarget!).IsDone;
            default:
                return true;
        }
    }

    private void Step(FrameTask task)
    {
        while (true)
        {
            bool more;
            try
            {
                more = task.Routine.MoveNext();
            }
            catch (Exception e)
            {
                // A routine that throws counts as ended, so its parent resumes as after a normal
                // end.
                m_runtime.Log.Exception(e);
                more = false;
            }

            // A routine can stop its own task while it runs, so IsDone is read again after the
            // step.
            if (!more || task.IsDone)
            {
                Finish(task);
                return;
            }

            var current = task.Routine.Current;
            // A task that yields null in frame 10 gets 11, so the after-update pass of frame 10
            // leaves it waiting.
            task.ReadyFrame = m_runtime.Time.FrameCount + 1;
            task.WaitTarget = null;
            switch (current)
            {
                case null:
                    task.Wait = WaitKind.NextFrame;
                    m_waiting.Add(task);
                    return;
                case WaitForEndOfFrame:
                    task.Wait = WaitKind.EndOfFrame;
                    m_endOfFrame.Add(task);
                    return;
                case WaitForSeconds s:
                    task.Wait = WaitKind.ScaledSeconds;
                    // Yielding 0.5 seconds at time 2.0 gives 2.5; the first after-update pass at
                    // or past that time resumes the task.
                    task.WaitUntilTime = m_runtime.Time.Time + s.Seconds;
                    m_waiting.Add(task);
                    return;
                case WaitForSecondsRealtime r:
                    task.Wait = WaitKind.RealSeconds;
                    task.WaitUntilTime = m_runtime.Time.RealtimeSinceStartup + r.Seconds;
                    m_waiting.Add(task);
                    return;
                case CustomYieldInstruction:
                    task.Wait = WaitKind.Instruction;
                    task.WaitTarget = current;
                    m_waiting.Add(task);
                    return;
                case AsyncOperation:
                    task.Wait = WaitKind.Operation;
                    task.WaitTarget = current;
                    m_waiting.Add(task);
                    return;
                case FrameTask other:
                    // A finished task costs no frame: the loop steps the routine again at once.
                    if (other.IsDone)
                    {
                        continue;
                    }

                    task.Wait = WaitKind.Task;
                    task.WaitTarget = other;
                    m_waiting.Add(task);
                    return;
                case IEnumerator nested:
                    {
                        // The nested routine's first step runs now; when it ends it resumes this one.
                        var child = new FrameTask(task.Owner, nested) { Parent = task };
                        // The link must be set before the child runs, because Finish resumes a
                        // parent only while its WaitTarget is that child.
                        task.Wait = WaitKind.Child;
                        task.WaitTarget = child;
                        task.StartingChild = true;
                        Step(child);
                        task.StartingChild = false;
                        if (child.IsDone)
                        {
                            continue;
                        }

                        return;
                    }

                // Other yielded values act like null and wait one frame.
                default:
                    task.Wait = WaitKind.NextFrame;
                    m_waiting.Add(task);
                    return;
            }
        }
    }

    private void Finish(FrameTask task)
    {
        task.IsDone = true;
        var parent = task.Parent;
        task.Parent = null;
        if (parent is not null && !parent.IsDone && parent.WaitTarget == task)
        {
            parent.WaitTarget = null;
            parent.Wait = WaitKind.NextFrame;
            // A child that ends inside its own first step hands control back to the parent's loop.
            if (!parent.StartingChild)
            {
                // The parent is in no list, so no pass would resume it; it goes on in the same
                // frame its child ended.
                Step(parent);
            }
        }
    }
}
