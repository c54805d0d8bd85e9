using System;
using System.Collections.Generic;
using Engine.Pool;

namespace XAssetsManager.ReleaseSystem;

/// <summary>A named LRU group of keys, newest first; a key pushed past the capacity is evicted.</summary>
public sealed class LRUReleaseContainer<TKey> : IPool, IDisposable
{
    public string LRUTag = string.Empty;
    public int MaxCount;
    private List<TKey>? m_listLRUValues;

    /// <summary>Raised for each evicted key.</summary>
    public event Action<TKey, LRUReleaseContainer<TKey>>? OnReleaseNotify;

    /// <summary>The group holds no key.</summary>
    public bool CanRelease => m_listLRUValues is null || m_listLRUValues.Count == 0;

    /// <summary>The keys, newest first.</summary>
    public IReadOnlyList<TKey> Values => (IReadOnlyList<TKey>?)m_listLRUValues ?? Array.Empty<TKey>();

    public void Init(string tag, int maxCount)
    {
        LRUTag = tag;
        MaxCount = maxCount;
        m_listLRUValues ??= new List<TKey>(maxCount);
    }

    /// <summary>Moves a known key to the front, or inserts a new one and evicts the oldest when full.</summary>
    public void Add(TKey key)
    {
        var list = m_listLRUValues ??= new List<TKey>(MaxCount);
        var cmp = EqualityComparer<TKey>.Default;
        for (var i = 0; i < list.Count; i++)
        {
            if (cmp.Equals(list[i], key))
            {
                if (i > 0)
                {
                    list.RemoveAt(i);
                    list.Insert(0, key);
                }

                return;
            }
        }

        if (list.Count < MaxCount)
        {
            list.Insert(0, key);
            return;
        }

        var oldest = list[^1];
        list.RemoveAt(list.Count - 1);
        list.Insert(0, key);
        OnReleaseNotify?.Invoke(oldest, this);
    }

    /// <summary>Takes a key out; false when it was not there.</summary>
    public bool Remove(TKey key) => m_listLRUValues is not null && m_listLRUValues.Remove(key);

    /// <summary>Changes the capacity; shrinking evicts the keys past it, oldest first.</summary>
    public void SetMaxCount(int maxCount)
    {
        if (maxCount <= 0 || maxCount == MaxCount)
        {
            return;
        }

        var list = m_listLRUValues;
        while (list is not null && list.Count > maxCount)
        {
            var oldest = list[^1];
            list.RemoveAt(list.Count - 1);
            OnReleaseNotify?.Invoke(oldest, this);
        }

        MaxCount = maxCount;
    }

    /// <summary>Empties the group into the caller's list, newest first, without raising evictions.</summary>
    internal void DrainTo(List<TKey> keys)
    {
        if (m_listLRUValues is null)
        {
            return;
        }

        keys.AddRange(m_listLRUValues);
        m_listLRUValues.Clear();
    }

    public void GetFromPool()
    {
    }

    public void Recycle()
    {
        m_listLRUValues?.Clear();
        LRUTag = string.Empty;
    }

    public void Dispose()
    {
        m_listLRUValues?.Clear();
        m_listLRUValues = null;
        OnReleaseNotify = null;
    }
}
