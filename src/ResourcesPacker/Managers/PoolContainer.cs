using System.Collections.Generic;

namespace ResourcesPacker.Managers;

/// <summary>Running values by key, idle values for reuse, and the keys finishing in the current frame.</summary>
public sealed class PoolContainer<TKey, TValue>
    where TKey : notnull
{
    public PoolContainer(int capacity)
    {
        RunningCollections = new Dictionary<TKey, TValue>(capacity);
        SleepCollections = new List<TValue>(capacity);
        PreDeleteCollections = new List<TKey>(capacity);
    }

    public Dictionary<TKey, TValue> RunningCollections { get; }

    public List<TValue> SleepCollections { get; }

    public List<TKey> PreDeleteCollections { get; }
}
