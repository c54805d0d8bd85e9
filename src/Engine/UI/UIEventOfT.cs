using System;
using System.Collections.Generic;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A UI event with a value: scene listeners (called without the value) run first, then run-time ones.</summary>
public sealed class UIEvent<T>
{
    // A copy starts without the run-time listeners of the original; only the scene ones are copied.
    [Engine.Core.NonCloned]
    private readonly List<Action<T>> m_listeners = new();

    public PersistentCallList PersistentCalls { get; set; } = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => m_listeners.Remove(listener);

    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke(T value)
    {
        if (PersistentCalls.Count > 0)
        {
            PersistentCalls.Invoke();
        }

        var count = m_listeners.Count;
        for (var i = 0; i < count && i < m_listeners.Count; i++)
        {
            try
            {
                m_listeners[i](value);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }
}
