using System;
using System.Collections.Concurrent;

namespace Engine.Loop;

/// <summary>
/// Work handed to the main thread by workers and web requests; drained once per frame after late
/// update, so results become visible at a frame boundary.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> m_queue = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_queue.Enqueue(action);
    }

    public bool IsEmpty => m_queue.IsEmpty;

    /// <summary>Runs what is queued now; work posted while draining waits for the next frame.</summary>
    internal void Drain(Action<Exception> onError)
    {
        var count = m_queue.Count;
        for (var i = 0; i < count && m_queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                onError(e);
            }
        }
    }
}
