using System;

namespace Engine.Tasks;

/// <summary>
/// A piece of engine work that finishes on a later frame (bundle open, asset load, scene load, web
/// request). Completion is set on the main thread; yield the operation to wait for it.
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? m_completed;
    private float m_progress;

    public bool IsDone { get; private set; }

    /// <summary>0..1; scene loads hold at 0.9 while activation is not allowed.</summary>
    public float Progress
    {
        get => IsDone ? 1f : m_progress;
        protected internal set => m_progress = Math.Clamp(value, 0f, 1f);
    }

    public int Priority { get; set; }

    /// <summary>Scene loads only: when false the load stops at 0.9 until set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>Raised on the main thread when the operation completes; adding after completion calls at once.</summary>
    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (IsDone)
            {
                value(this);
            }
            else
            {
                m_completed += value;
            }
        }

        remove => m_completed -= value;
    }

    /// <summary>Marks the operation done and raises <see cref="Completed"/>; main thread only.</summary>
    protected internal void Complete()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        var handlers = m_completed;
        m_completed = null;
        if (handlers is null)
        {
            return;
        }

        // Completion runs inside the frame's own steps: a broken listener is logged, the others and the frame go on.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Hosting.EngineRuntime.CurrentOrNull?.Log.Exception(e);
            }
        }
    }
}
