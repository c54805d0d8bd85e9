using System;
using System.Collections.Generic;

namespace Engine.Pool;

/// <summary>
/// The subscription list behind the delegate lists of each arity: nodes from a cache, removal during an
/// invocation empties the slot and the sweep after the invocation unlinks it.
/// </summary>
internal sealed class DelegateListCore<TAction>
    where TAction : Delegate
{
    private readonly Func<TAction, LinkedListNode<TAction>> m_acquireFunc;
    private readonly Action<LinkedListNode<TAction>> m_releaseFunc;
    private LinkedList<TAction>? m_callbacks;
    private bool m_invoking;

    public DelegateListCore(Func<TAction, LinkedListNode<TAction>> acquireFunc, Action<LinkedListNode<TAction>> releaseFunc)
    {
        ArgumentNullException.ThrowIfNull(acquireFunc);
        ArgumentNullException.ThrowIfNull(releaseFunc);
        m_acquireFunc = acquireFunc;
        m_releaseFunc = releaseFunc;
    }

    public int Count => m_callbacks?.Count ?? 0;

    public void Add(TAction action)
    {
        var node = m_acquireFunc(action);
        m_callbacks ??= new LinkedList<TAction>();
        m_callbacks.AddLast(node);
    }

    public void Remove(TAction action)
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

    /// <summary>
    /// Calls every subscriber in order through <paramref name="call"/> (a static lambda, so nothing is allocated);
    /// a throwing one is logged and kept. Slots emptied during the call are unlinked after it.
    /// </summary>
    public void Invoke<TArgs>(Action<TAction, TArgs> call, TArgs args, bool removeAfterInvoke)
    {
        if (m_callbacks?.First is not { } first)
        {
            return;
        }

        m_invoking = true;
        for (var node = first; node is not null; node = node.Next)
        {
            var callback = node.Value;
            if (callback is null)
            {
                continue;
            }

            try
            {
                call(callback, args);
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
