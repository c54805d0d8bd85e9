using System;
using System.Collections.Generic;

namespace Engine.Pool;

/// <summary>Callbacks with two arguments that can join and leave cheaply, also while the list is being invoked.</summary>
public sealed class DelegateList<T1, T2>
{
    private readonly DelegateListCore<Action<T1, T2>> m_core;

    public DelegateList(Func<Action<T1, T2>, LinkedListNode<Action<T1, T2>>> acquireFunc, Action<LinkedListNode<Action<T1, T2>>> releaseFunc)
    {
        m_core = new DelegateListCore<Action<T1, T2>>(acquireFunc, releaseFunc);
    }

    /// <summary>Subscriptions, counting ones removed during an invocation and not yet swept.</summary>
    public int Count => m_core.Count;

    /// <summary>A list whose nodes come from the global node cache.</summary>
    public static DelegateList<T1, T2> CreateWithGlobalCache() =>
        new(GlobalLinkedListNodeCache<Action<T1, T2>>.Acquire, GlobalLinkedListNodeCache<Action<T1, T2>>.Release);

    /// <summary>Appends a subscriber; the same callback may be added more than once.</summary>
    public void Add(Action<T1, T2> action) => m_core.Add(action);

    /// <summary>Removes the first subscription of <paramref name="action"/>; during an invocation only its slot is emptied.</summary>
    public void Remove(Action<T1, T2> action) => m_core.Remove(action);

    /// <summary>Calls every subscriber in order; a throwing one is logged and kept.</summary>
    public void Invoke(T1 res1, T2 res2, bool removeAfterInvoke) =>
        m_core.Invoke(static (callback, args) => callback(args.Item1, args.Item2), (res1, res2), removeAfterInvoke);

    /// <summary>Unlinks every node and hands each back.</summary>
    public void Clear() => m_core.Clear();
}
