/*
 * Holds keys until they are due, either because a per-key timer runs out or because an LRU group
 * gives them up, and raises OnReleaseAssetLoaderNotification for each. Timers and groups come from
 * pools and are found through two dictionaries, by key and by tag. OnUpdate drives the timers,
 * while groups report through OnReleaseNotify, which CreateGroup wires to OnLRURelease. When a
 * timer or an emptied group is dropped, its dictionary entry goes before the event is raised, so a
 * handler may add the same key again.
 */
using System;
using System.Collections.Generic;
using Engine.Pool;

namespace XAssetsManager.ReleaseSystem;

/// <summary>Timed and LRU release of keys (asset identifiers or bundle names); due keys are announced by event.</summary>
public sealed class ReleaseSystemGeneric<TKey> : IUpdate, IDisposable where TKey : notnull
{
    private readonly PoolMananger<TimedReleaseContainer<TKey>> m_timedReleasePool;
    private readonly PoolMananger<LRUReleaseContainer<TKey>> m_lruReleasePool;
    private readonly Dictionary<string, LRUReleaseContainer<TKey>> m_dicLRUReleaseContainers;
    private readonly Dictionary<TKey, TimedReleaseContainer<TKey>> m_dicTimedReleaseContainer;
    private readonly Action<TKey, LRUReleaseContainer<TKey>> m_onLRUReleaseNotify;
    private readonly List<TKey> m_scratchKeys = new();
    private readonly List<LRUReleaseContainer<TKey>> m_scratchGroups = new();

    public ReleaseSystemGeneric()
    {
        // Set before the first Get, since CreateGroup reads this field; a group built while it was
        // still null would have no handler, and the keys it gives up would go unannounced.
        m_onLRUReleaseNotify = OnLRURelease;
        m_timedReleasePool = new PoolMananger<TimedReleaseContainer<TKey>>(ReleaseDefine.DEFAULT_POOL_CAPACITY, static () => new TimedReleaseContainer<TKey>());
        m_lruReleasePool = new PoolMananger<LRUReleaseContainer<TKey>>(ReleaseDefine.DEFAULT_LRU_CAPACITY, CreateGroup);
        // Tags compare by ordinal value, so "UI" and "ui" name two separate groups.
        m_dicLRUReleaseContainers = new Dictionary<string, LRUReleaseContainer<TKey>>(ReleaseDefine.DEFAULT_LRU_CAPACITY, StringComparer.Ordinal);
        m_dicTimedReleaseContainer = new Dictionary<TKey, TimedReleaseContainer<TKey>>(ReleaseDefine.DEFAULT_POOL_CAPACITY);
        var group = m_lruReleasePool.Get();
        group.Init(ReleaseDefine.DEFAULT_LRU_TAG, ReleaseDefine.DEFAULT_LRU_MAX_COUNT);
        m_dicLRUReleaseContainers.Add(ReleaseDefine.DEFAULT_LRU_TAG, group);
    }

    /// <summary>Raised for every key that is due for release.</summary>
    public event Action<TKey>? OnReleaseAssetLoaderNotification;

    public IReadOnlyDictionary<string, LRUReleaseContainer<TKey>> DicLRUReleaseContainers => m_dicLRUReleaseContainers;

    public IReadOnlyDictionary<TKey, TimedReleaseContainer<TKey>> DicTimedReleaseContainer => m_dicTimedReleaseContainer;

    /// <summary>Starts a timer; a key that already has one keeps it running.</summary>
    public void AddTimedRelease(TKey key, float time)
    {
        // The first timer wins: a key added with 5 seconds and again with 1 second still waits out
        // the 5. A new wait needs RemoveTimedRelease first.
        if (m_dicTimedReleaseContainer.ContainsKey(key))
        {
            return;
        }

        var timer = m_timedReleasePool.Get();
        // A time of zero or less is due at the next OnUpdate, not at once.
        timer.Init(key, time);
        m_dicTimedReleaseContainer.Add(key, timer);
    }

    /// <summary>Stops and recycles the key's timer.</summary>
    public bool RemoveTimedRelease(TKey key)
    {
        if (!m_dicTimedReleaseContainer.Remove(key, out var timer))
        {
            return false;
        }

        m_timedReleasePool.Recycle(timer);
        return true;
    }

    /// <summary>Adds the key to a group (created when missing); the latest caller's capacity wins.</summary>
    public void AddLRURelease(TKey key, string LRUTag, int maxCount)
    {
        // A null or empty tag selects the default group, which is built again here if it was
        // recycled after running empty.
        var tag = string.IsNullOrEmpty(LRUTag) ? ReleaseDefine.DEFAULT_LRU_TAG : LRUTag;
        // A count below 1 is replaced by the default capacity; 3 is passed on as 3.
        var capacity = maxCount < 1 ? ReleaseDefine.DEFAULT_LRU_MAX_COUNT : maxCount;
        if (m_dicLRUReleaseContainers.TryGetValue(tag, out var group))
        {
            group.SetMaxCount(capacity);
        }
        else
        {
            group = m_lruReleasePool.Get();
            group.Init(tag, capacity);
            m_dicLRUReleaseContainers.Add(tag, group);
        }

        group.Add(key);
    }

    /// <summary>Takes the key out of its group and recycles a group left empty; false when no such group.</summary>
    public bool RemoveLRURelease(TKey key, string LRUTag)
    {
        var tag = string.IsNullOrEmpty(LRUTag) ? ReleaseDefine.DEFAULT_LRU_TAG : LRUTag;
        if (!m_dicLRUReleaseContainers.TryGetValue(tag, out var group))
        {
            return false;
        }

        group.Remove(key);
        if (group.CanRelease)
        {
            RecycleGroup(group);
        }

        // True only says that the group exists, not that it held the key.
        return true;
    }

    /// <summary>Changes an existing group's capacity; shrinking evicts.</summary>
    public void SetLRUReleaseMaxCount(string LRUTag, int maxCount)
    {
        // Unlike in AddLRURelease, a count of zero or less leaves the group as it is. A null tag
        // is ignored because the dictionary lookup would throw on it.
        if (maxCount <= 0 || LRUTag is null || !m_dicLRUReleaseContainers.TryGetValue(LRUTag, out var group))
        {
            return;
        }

        group.SetMaxCount(maxCount);
    }

    /// <summary>Announces every key of the group, empties it and recycles it.</summary>
    public void ClearLRURelease(string LRUTag)
    {
        if (LRUTag is null || !m_dicLRUReleaseContainers.TryGetValue(LRUTag, out var group))
        {
            return;
        }

        m_scratchKeys.Clear();
        // Draining and recycling come before the first event, so a handler that adds to the same
        // tag gets a newly set-up group instead of the one being taken apart.
        group.DrainTo(m_scratchKeys);
        RecycleGroup(group);
        foreach (var key in m_scratchKeys)
        {
            OnReleaseAssetLoaderNotification?.Invoke(key);
        }

        m_scratchKeys.Clear();
    }

    /// <summary>Announces the key of every running timer and recycles all timers.</summary>
    public void ClearTimedRelease()
    {
        m_scratchKeys.Clear();
        // Keys is a live view of the dictionary and would be empty after Clear, hence the copy.
        m_scratchKeys.AddRange(m_dicTimedReleaseContainer.Keys);
        m_dicTimedReleaseContainer.Clear();
        m_timedReleasePool.RecycleAll();
        foreach (var key in m_scratchKeys)
        {
            OnReleaseAssetLoaderNotification?.Invoke(key);
        }

        m_scratchKeys.Clear();
    }

    /// <summary>Timers first, then every group.</summary>
    public void ClearAll()
    {
        ClearTimedRelease();
        m_scratchGroups.Clear();
        // ClearLRURelease takes entries out of the dictionary, so the groups are walked from a
        // copy.
        m_scratchGroups.AddRange(m_dicLRUReleaseContainers.Values);
        foreach (var group in m_scratchGroups)
        {
            ClearLRURelease(group.LRUTag);
        }

        m_scratchGroups.Clear();
    }

    /// <summary>Sets the capacity of each named group, creating the missing ones.</summary>
    public void InitLRU(List<XAssetsManager.Manifest.XLRUReleaseConfig> configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        foreach (var config in configs)
        {
            if (m_dicLRUReleaseContainers.TryGetValue(config.LRUTag, out var group))
            {
                group.SetMaxCount(config.MaxCount);
            }
            else
            {
                group = m_lruReleasePool.Get();
                group.Init(config.LRUTag, config.MaxCount < 1 ? ReleaseDefine.DEFAULT_LRU_MAX_COUNT : config.MaxCount);
                m_dicLRUReleaseContainers.Add(config.LRUTag, group);
            }
        }
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var due = m_timedReleasePool.ListPreDeletePool;
        due.Clear();
        var living = m_timedReleasePool.ListLivingPool;
        // Due timers are only gathered in this pass; events and recycling wait until the walk over
        // the living list has ended.
        for (var i = 0; i < living.Count; i++)
        {
            var timer = living[i];
            timer.OnUpdate(deltaTime, unscaledDeltaTime);
            if (timer.IsTimeout)
            {
                due.Add(timer);
            }
        }

        for (var i = 0; i < due.Count; i++)
        {
            var timer = due[i];
            var key = timer.Key;
            // With the entry gone first, a handler's AddTimedRelease starts a new timer for the
            // key, and its RemoveTimedRelease finds nothing and so does not recycle this timer a
            // second time.
            m_dicTimedReleaseContainer.Remove(key);
            OnReleaseAssetLoaderNotification?.Invoke(key);
            m_timedReleasePool.Recycle(timer);
        }

        due.Clear();
        m_timedReleasePool.OnUpdate(deltaTime, unscaledDeltaTime);
        m_lruReleasePool.OnUpdate(deltaTime, unscaledDeltaTime);
    }

    public void Dispose()
    {
        // Runs while subscribers are still attached, so keys still held are announced before the
        // event is cleared.
        ClearAll();
        m_timedReleasePool.Dispose();
        m_lruReleasePool.Dispose();
        m_dicLRUReleaseContainers.Clear();
        m_dicTimedReleaseContainer.Clear();
        OnReleaseAssetLoaderNotification = null;
    }

    private LRUReleaseContainer<TKey> CreateGroup()
    {
        var group = new LRUReleaseContainer<TKey>();
        group.OnReleaseNotify += m_onLRUReleaseNotify;
        return group;
    }

    private void RecycleGroup(LRUReleaseContainer<TKey> group)
    {
        m_dicLRUReleaseContainers.Remove(group.LRUTag);
        m_lruReleasePool.Recycle(group);
    }

    private void OnLRURelease(TKey key, LRUReleaseContainer<TKey> group)
    {
        // A group that reports CanRelease is unregistered before the event, so a handler that adds
        // a key under the same tag does not land in a recycled group.
        if (group.CanRelease)
        {
            RecycleGroup(group);
        }

        OnReleaseAssetLoaderNotification?.Invoke(key);
    }
}
