using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine.Pool;

/// <summary>A last-in first-out pool of plain objects with optional get and release callbacks.</summary>
public sealed class ObjectPool<T> where T : new()
{
    private readonly Stack<T> m_stack = new();
    private Action<T>? m_onGetAction;
    private Action<T>? m_onReleaseAction;

    public ObjectPool(Action<T>? onGetAction, Action<T>? onReleaseAction)
    {
        m_onGetAction = onGetAction;
        m_onReleaseAction = onReleaseAction;
    }

    /// <summary>Run on every item handed out.</summary>
    public event Action<T>? OnGet
    {
        add => Subscribe(ref m_onGetAction, value, true);
        remove => Subscribe(ref m_onGetAction, value, false);
    }

    /// <summary>Run on every item released.</summary>
    public event Action<T>? OnRelease
    {
        add => Subscribe(ref m_onReleaseAction, value, true);
        remove => Subscribe(ref m_onReleaseAction, value, false);
    }

    /// <summary>Items this pool has created; never decreases.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Items handed out and not given back (may fall below zero for foreign items).</summary>
    public int ActiveCount => TotalCount - InactiveCount;

    /// <summary>Idle items.</summary>
    public int InactiveCount => m_stack.Count;

    /// <summary>An idle item, or a new one.</summary>
    public T Get()
    {
        if (!m_stack.TryPop(out var element))
        {
            element = new T();
            TotalCount++;
        }

        m_onGetAction?.Invoke(element);
        return element;
    }

    /// <summary>Gives an item back; nothing checks where it came from.</summary>
    public void Release(T element)
    {
        m_onReleaseAction?.Invoke(element);
        m_stack.Push(element);
    }

    // Subscription changes swap the whole delegate value atomically.
    private static void Subscribe(ref Action<T>? field, Action<T>? value, bool add)
    {
        Action<T>? current = Volatile.Read(ref field);
        while (true)
        {
            var next = add ? (Action<T>?)Delegate.Combine(current, value) : (Action<T>?)Delegate.Remove(current, value);
            var seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current))
            {
                return;
            }

            current = seen;
        }
    }
}
