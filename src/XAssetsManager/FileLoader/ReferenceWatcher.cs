using System.Collections.Generic;
using System.Globalization;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.FileLoader;

/// <summary>Who holds a loader: an explicit count and a set of engine objects that keep it alive while they exist.</summary>
public sealed class ReferenceWatcher
{
    private readonly HashSet<EngineObject> m_objectSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> m_dead = new();
    private int m_count;

    /// <summary>The explicit count.</summary>
    public int Count => m_count;

    /// <summary>The holding objects.</summary>
    public HashSet<EngineObject> ObjectSet => m_objectSet;

    /// <summary>Adds a holder; null or destroyed objects are ignored.</summary>
    public void Add(EngineObject? obj)
    {
        if (obj)
        {
            m_objectSet.Add(obj!);
        }
    }

    /// <summary>Removes a holder; null or destroyed objects are ignored.</summary>
    public void Remove(EngineObject? obj)
    {
        if (obj)
        {
            m_objectSet.Remove(obj!);
        }
    }

    public void AddCount(int n) => m_count += n;

    public void SubCount(int n)
    {
        m_count -= n;
        if (m_count < 0)
        {
            m_count = 0;
        }
    }

    public void Reset()
    {
        m_objectSet.Clear();
        m_count = 0;
    }

    /// <summary>Forgets every holder that has been destroyed.</summary>
    public void RemoveNullObject()
    {
        if (m_objectSet.Count == 0)
        {
            return;
        }

        foreach (var obj in m_objectSet)
        {
            if (!obj)
            {
                m_dead.Add(obj);
            }
        }

        for (var i = 0; i < m_dead.Count; i++)
        {
            m_objectSet.Remove(m_dead[i]);
        }

        m_dead.Clear();
    }

    /// <summary>No live holder and no count.</summary>
    public bool IsEmpty()
    {
        RemoveNullObject();
        return m_objectSet.Count == 0 && m_count <= 0;
    }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[ReferenceWatcher] Count:{0} Objects:{1}", m_count, m_objectSet.Count);
}
