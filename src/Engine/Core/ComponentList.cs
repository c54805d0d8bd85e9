using System.Collections.Generic;

namespace Engine.Core;

/// <summary>
/// A frame list of components that tolerates adds and removes while it is being walked:
/// removed slots are nulled and compacted after the walk, so a steady-state frame allocates nothing.
/// </summary>
internal sealed class ComponentList
{
    private readonly List<Component?> m_items = new();
    private int m_holes;
    private int m_walkDepth;

    public int Count => m_items.Count - m_holes;

    public void Add(Component c) => m_items.Add(c);

    public void Remove(Component c)
    {
        var i = m_items.IndexOf(c);
        if (i < 0)
        {
            return;
        }

        if (m_walkDepth > 0)
        {
            m_items[i] = null;
            m_holes++;
        }
        else
        {
            m_items.RemoveAt(i);
        }
    }

    /// <summary>Walks the components present when the walk began.</summary>
    public void Walk(int phase, ObjectRegistry registry)
    {
        m_walkDepth++;
        var count = m_items.Count;
        for (var i = 0; i < count; i++)
        {
            var c = m_items[i];
            if (c is null || c.IsDestroyed)
            {
                continue;
            }

            registry.Invoke(c, phase);
        }

        m_walkDepth--;
        if (m_walkDepth == 0 && m_holes > 0)
        {
            m_items.RemoveAll(static x => x is null);
            m_holes = 0;
        }
    }
}
