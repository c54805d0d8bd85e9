using System;
using System.Collections.Generic;
using Engine.Scenes;

namespace Engine.UI;

/// <summary>A UI event: listeners stored in the scene (target + method) run first, then the ones added at run time.</summary>
public sealed class UIEvent
{
    // A copy starts without the run-time listeners of the original; only the scene ones are copied.
    [Engine.Core.NonCloned]
    private readonly List<Action> m_listeners = new();

    /// <summary>The listeners from the scene file.</summary>
    public PersistentCallList PersistentCalls { get; set; } = new();

    public int ListenerCount => m_listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        m_listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => m_listeners.Remove(listener);

    /// <summary>Removes the run-time listeners; the scene's stay.</summary>
    public void RemoveAllListeners() => m_listeners.Clear();

    public void Invoke()
    {
        PersistentCalls.Invoke();
        // A listener may add or remove listeners; the ones present when the event started run.
        var count = m_listeners.Count;
        for (var i = 0; i < count && i < m_listeners.Count; i++)
        {
            try
            {
                m_listeners[i]();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }
}
