using System.Collections.Generic;

namespace Engine.Pool;

/// <summary>The process-wide node cache for one value type.</summary>
public static class GlobalLinkedListNodeCache<T>
{
    private static LinkedListNodeCache<T>? s_globalCache;

    /// <summary>The cache itself (created on first use).</summary>
    public static LinkedListNodeCache<T> Cache => s_globalCache ??= new LinkedListNodeCache<T>();

    /// <summary>A detached node holding <paramref name="val"/>.</summary>
    public static LinkedListNode<T> Acquire(T val) => Cache.Acquire(val);

    /// <summary>Takes back a detached node.</summary>
    public static void Release(LinkedListNode<T> node) => Cache.Release(node);
}
