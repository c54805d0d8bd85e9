using System;
using System.Collections.Generic;

// One source, compiled into both libraries; each picks its namespace.
#if XASSETS
namespace XAssetsManager.Pool;
#else
namespace XDownloadSystem.Pool;
#endif

/// <summary>Callbacks with two arguments that can join and leave cheaply, also while the list is being invoked.</summary>
public sealed class DelegateList<T1, T2>
{
    private readonly Func<Action<T1, T2>, LinkedListNode<Action<T1, T2>>> m_acquireFunc;
    private readonly Action<LinkedListNode<Action<T1, T2>>> m_releaseFunc;
    private LinkedList<Action<T1, T2>>? m_callbacks;
    private bool m_invoking;

    public DelegateList(Func<Action<T1, T2>, LinkedListNode<Action<T1, T2>>> acquireFunc, Action<LinkedListNode<Action<T1, T2>>> releaseFunc)
    {
        ArgumentNullException.ThrowIfNull(acquireFunc);
        ArgumentNullException.ThrowIfNull(releaseFunc);
        m_acquireFunc = acquireFunc;
        m_releaseFunc = releaseFunc;
    }

    /// <summary>Subscriptions, counting ones removed during an invocation and not yet swept.</summary>
    public int Count => m_callbacks?.Count ?? 0;

    /// <summary>A list whose nodes come from the global node cache.</summary>
    public static DelegateList<T1, T2> CreateWithGlobalCache() =>
        new(GlobalLinkedListNodeCache<Action<T1, T2>>.Acquire, GlobalLinkedListNodeCache<Action<T1, T2>>.Release);

    /// <summary>Appends a subscriber; the same callback may be added more than once.</summary>
    public void Add(Action<T1, T2> action)
    {
        var node = m_acquireFunc(action);
        m_callbacks ??= new LinkedList<Action<T1, T2>>();
        m_callbacks.AddLast(node);
    }

    /// <summary>Removes the first subscription of <paramref name="action"/>; during an invocation only its slot is emptied.</summary>
    public void Remove(Action<T1, T2> action)
    {
        if (m_callbacks is null)
        {
            return;
        }

        for (var node = m_callbacks.First; node is not null; node = node.Next)
        {
            if (node.Value is { } callback && callback.Equals(action))
            {
                if (m_invoking)
                {
                    node.Value = null!;
                }
                else
                {
                    m_callbacks.Remove(node);
                    m_releaseFunc(node);
                }

                return;
            }
        }
    }

    /// <summary>Calls every subscriber in order; a throwing one is logged and kept.</summary>
    public void Invoke(T1 res1, T2 res2, bool removeAfterInvoke)
    {
        if (m_callbacks is null)
        {
            return;
        }

        m_invoking = true;
        for (var node = m_callbacks.First; node is not null; node = node.Next)
        {
            var callback = node.Value;
            if (callback is null)
            {
                continue;
            }

            try
            {
                callback(res1, res2);
                if (removeAfterInvoke)
                {
                    node.Value = null!;
                }
            }
            catch (Exception e)
            {
                Engine.Logging.Log.Exception(e);
            }
        }

        m_invoking = false;
        var current = m_callbacks.First;
        while (current is not null)
        {
            var next = current.Next;
            if (current.Value is null)
            {
                m_callbacks.Remove(current);
                m_releaseFunc(current);
            }

            current = next;
        }
    }

    /// <summary>Unlinks every node and hands each back.</summary>
    public void Clear()
    {
        if (m_callbacks is null)
        {
            return;
        }

        while (m_callbacks.First is { } node)
        {
            m_callbacks.Remove(node);
            m_releaseFunc(node);
        }
    }
}
