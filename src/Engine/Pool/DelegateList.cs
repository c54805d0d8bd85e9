using System;
using System.Collections.Generic;

namespace Engine.Pool;

/// <summary>Callbacks with one argument that can join and leave cheaply, also while the list is being invoked.</summary>
public sealed class DelegateList<T>
{
    private readonly DelegateListCore<Action<T>> m_core;

    public DelegateList(Func<Action<T>, LinkedListNode<Action<T>>> acquireFunc, Action<LinkedListNode<Action<T>>> releaseFunc)
    {
        m_core = new DelegateListCore<Action<T>>(acquireFunc, releaseFunc);
    }

    /// <summary>Subscriptions, counting ones removed during an invocation and not yet swept.</summary>
    public int Count => m_core.Count;

    /// <summary>A list whose nodes come from the global node cache.</summary>
    public static DelegateList<T> CreateWithGlobalCache() =>
        new(GlobalLinkedListNodeCache<Action<T>>.Acquire, GlobalLinkedListNodeCache<Action<T>>.Release);

    /// <summary>Appends a subscriber; the same callback may be added more than once.</summary>
    public void Add(Action<T> action) => m_core.Add(action);

    /// <summary>Removes the first subscription of <paramref name="action"/>; during an invocation only its slot is emptied.</summary>
    public void Remove(Action<T> action) => m_core.Remove(action);

    /// <summary>Calls every subscriber in order; a throwing one is logged and kept.</summary>
    public void Invoke(T res, bool removeAfterInvoke) =>
        m_core.Invoke(static (callback, arg) => callback(arg), res, removeAfterInvoke);

    /// <summary>Unlinks every node and hands each back.</summary>
    public void Clear() => m_core.Clear();
}
