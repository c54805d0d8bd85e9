using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine.Pool;

/// <summary>
/// Keeps pooled items in four lists: idle, handed out since the last update (pre-add), living, and
/// marked for return (pre-delete). New items join the living list at the owner's next update, so an
/// owner walking the living list never meets an item handed out during that walk.
/// </summary>
public sealed class PoolMananger<T> : IUpdate, IDisposable where T : class, IPool, IDisposable
{
    private List<T> m_listSleepPool;
    private List<T> m_listLivingPool;
    private List<T> m_listPreDeletePool;
    private List<T> m_listPreAddPool;
    private Func<T>? m_onCustomInstanceFunc;

    public PoolMananger(int capacity, Func<T>? onCustomInstanceFunc)
    {
        capacity = Math.Max(0, capacity);
        m_listSleepPool = new List<T>(capacity);
        m_listLivingPool = new List<T>(capacity);
        m_listPreDeletePool = new List<T>(capacity);
        m_listPreAddPool = new List<T>(capacity);
        m_onCustomInstanceFunc = onCustomInstanceFunc;
    }

    /// <summary>Makes a new item when the idle list is empty.</summary>
    public event Func<T>? OnCustomInstance
    {
        add
        {
            Func<T>? current = Volatile.Read(ref m_onCustomInstanceFunc);
            while (true)
            {
                var seen = Interlocked.CompareExchange(ref m_onCustomInstanceFunc, (Func<T>?)Delegate.Combine(current, value), current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }

        remove
        {
            Func<T>? current = Volatile.Read(ref m_onCustomInstanceFunc);
            while (true)
            {
                var seen = Interlocked.CompareExchange(ref m_onCustomInstanceFunc, (Func<T>?)Delegate.Remove(current, value), current);
                if (ReferenceEquals(seen, current))
                {
                    return;
                }

                current = seen;
            }
        }
    }

    /// <summary>The living list itself (not a copy).</summary>
    public List<T> ListLivingPool => m_listLivingPool;

    /// <summary>The pre-delete list itself; owners append to it directly.</summary>
    public List<T> ListPreDeletePool => m_listPreDeletePool;

    /// <summary>The pre-add list itself.</summary>
    public List<T> ListPreAddPool => m_listPreAddPool;

    /// <summary>An idle item (or a new one), placed in the pre-add list.</summary>
    public T Get()
    {
        T item;
        var count = m_listSleepPool.Count;
        if (count == 0)
        {
            item = m_onCustomInstanceFunc is { } factory ? factory() : Activator.CreateInstance<T>();
        }
        else
        {
            item = m_listSleepPool[count - 1];
            m_listSleepPool.RemoveAt(count - 1);
        }

        item.GetFromPool();
        m_listPreAddPool.Add(item);
        return item;
    }

    /// <summary>Resets the item and moves it to the idle list; the pre-delete list is not touched.</summary>
    public void Recycle(T? t)
    {
        if (t is null)
        {
            return;
        }

        t.Recycle();
        m_listPreAddPool.Remove(t);
        m_listLivingPool.Remove(t);
        m_listSleepPool.Add(t);
    }

    /// <summary>Returns every pre-add and living item to the idle list.</summary>
    public void RecycleAll()
    {
        foreach (var item in m_listPreAddPool)
        {
            item.Recycle();
            m_listSleepPool.Add(item);
        }

        foreach (var item in m_listLivingPool)
        {
            item.Recycle();
            m_listSleepPool.Add(item);
        }

        m_listPreAddPool.Clear();
        m_listLivingPool.Clear();
    }

    /// <summary>Returns every item marked in the pre-delete list.</summary>
    public void RecycleAllDeletePool()
    {
        foreach (var item in m_listPreDeletePool)
        {
            item.Recycle();
            m_listLivingPool.Remove(item);
            m_listSleepPool.Add(item);
        }

        m_listPreDeletePool.Clear();
    }

    /// <summary>Appends the pre-add items to the living list, in order.</summary>
    public void MovePreAddToLiving()
    {
        if (m_listPreAddPool.Count == 0)
        {
            return;
        }

        m_listLivingPool.AddRange(m_listPreAddPool);
        m_listPreAddPool.Clear();
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime) => MovePreAddToLiving();

    /// <summary>Disposes the items of every list (an item in two lists twice) and drops the lists.</summary>
    public void Dispose()
    {
        DisposeList(ref m_listSleepPool);
        DisposeList(ref m_listLivingPool);
        DisposeList(ref m_listPreDeletePool);
        DisposeList(ref m_listPreAddPool);
    }

    private static void DisposeList(ref List<T> list)
    {
        if (list is null)
        {
            return;
        }

        foreach (var item in list)
        {
            item.Dispose();
        }

        list.Clear();
        list = null!;
    }
}
