using System.Collections.Generic;

namespace Engine.Pool;

/// <summary>Free linked-list nodes kept for reuse, so subscribing allocates nothing once warm.</summary>
public sealed class LinkedListNodeCache<T>
{
    private int m_nodesCreated;
    private LinkedList<T>? m_nodeCache;

    /// <summary>Nodes this cache has made; never decreases.</summary>
    public int CreatedNodeCount => m_nodesCreated;

    /// <summary>Free nodes ready for reuse.</summary>
    public int CachedNodeCount => m_nodeCache?.Count ?? 0;

    /// <summary>A detached node holding <paramref name="val"/>.</summary>
    public LinkedListNode<T> Acquire(T val)
    {
        if (m_nodeCache is { First: { } node })
        {
            m_nodeCache.Remove(node);
            node.Value = val;
            return node;
        }

        m_nodesCreated++;
        return new LinkedListNode<T>(val);
    }

    /// <summary>Takes back a detached node; its value is cleared so it holds no reference.</summary>
    public void Release(LinkedListNode<T> node)
    {
        m_nodeCache ??= new LinkedList<T>();
        node.Value = default!;
        m_nodeCache.AddLast(node);
    }
}
