/*
 * Pairs two pooled structures with their plain .NET counterparts: object pool against new objects,
 * delegate list against multicast delegate. The pool, the lists and the delegate field live across
 * calls, so each benchmark empties what it filled before returning; otherwise later calls would
 * measure growing collections.
 */
using System;
using System.Collections.Generic;
using BenchmarkDotNet.Attributes;
using Engine.Pool;

namespace Benchmarks.Download;

/// <summary>A frame's worth of pooled hand-outs and returns against making new objects each time.</summary>
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int ITEMS = 5;

    private readonly PoolMananger<Item> m_pool = new(ITEMS, static () => new Item());
    private readonly List<Item> m_living = new(ITEMS);
    private readonly DelegateList<float> m_delegates = DelegateList<float>.CreateWithGlobalCache();
    private readonly Action<float> m_callback = static _ => { };
    private Action<float>? m_multicast;

    [Benchmark(Baseline = true)]
    public int Peer_NewObjects()
    {
        for (var i = 0; i < ITEMS; i++)
        {
            m_living.Add(new Item());
        }

        // Counted before the clear, which drops the items but keeps the list's capacity, so later
        // calls allocate just the items.
        var n = m_living.Count;
        m_living.Clear();
        return n;
    }

    [Benchmark]
    public int PoolMananger_GetUpdateRecycle()
    {
        for (var i = 0; i < ITEMS; i++)
        {
            m_pool.Get();
        }

        m_pool.OnUpdate(0.016f, 0.016f);
        var n = m_pool.ListLivingPool.Count;
        m_pool.RecycleAll();
        return n;
    }

    [Benchmark]
    public int Peer_MulticastDelegate()
    {
        for (var i = 0; i < ITEMS; i++)
        {
            // Delegates are immutable: the first addition stores the callback itself, each later
            // one allocates a new combined delegate.
            m_multicast += m_callback;
        }

        m_multicast?.Invoke(1f);
        for (var i = 0; i < ITEMS; i++)
        {
            m_multicast -= m_callback;
        }

        // Five removals undo five additions, leaving null, so this returns 0.
        return m_multicast is null ? 0 : 1;
    }

    [Benchmark]
    public int DelegateList_AddInvokeRemove()
    {
        for (var i = 0; i < ITEMS; i++)
        {
            m_delegates.Add(m_callback);
        }

        m_delegates.Invoke(1f, false);
        for (var i = 0; i < ITEMS; i++)
        {
            m_delegates.Remove(m_callback);
        }

        return m_delegates.Count;
    }

    /// <summary>
    /// Its methods are empty, so the timings show the pool's own bookkeeping.
    /// </summary>
    private sealed class Item : IPool, IDisposable
    {
        public void GetFromPool()
        {
        }

        public void Recycle()
        {
        }

        public void Dispose()
        {
        }
    }
}
