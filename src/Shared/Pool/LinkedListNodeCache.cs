using System.Collections.Generic;

// One source, compiled into both libraries; each picks its namespace.
#if XASSETS
namespace XAssetsManager.Pool;
#else
namespace XDownloadSystem.Pool;
#endif

/// <summary>Free linked-list nodes kept for reuse, so subscribing allocates nothing once warm.</summary>
public sealed class LinkedListNodeCache<T>
{
    private int m_NodesCreated;
    private LinkedList<T>? m_NodeCache;

    /// <summary>Nodes this cache has made; never decreases.</summary>
    public int CreatedNodeCount => m_NodesCreated;

    /// <summary>Free nodes ready for reuse.</summary>
    public int CachedNodeCount => m_NodeCache?.Count ?? 0;

    /// <summary>A detached node holding <paramref name="val"/>.</summary>
    public LinkedListNode<T> Acquire(T val)
    {
        if (m_NodeCache is { First: { } node })
        {
            m_NodeCache.Remove(node);
            node.Value = val;
            return node;
        }

        m_NodesCreated++;
        return new LinkedListNode<T>(val);
    }

    /// <summary>Takes back a detached node; its value is cleared so it holds no reference.</summary>
    public void Release(LinkedListNode<T> node)
    {
        m_NodeCache ??= new LinkedList<T>();
        node.Value = default!;
        m_NodeCache.AddLast(node);
    }
}
