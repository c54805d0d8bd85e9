using System;
using System.Collections.Generic;
using Engine.UI;

namespace GameBridge.Common;

/// <summary>The configurations of <see cref="BObjectPool"/>, by exact type.</summary>
public static class BObjectPoolSettings
{
#pragma warning disable CA2211, IDE1006 // the names the game's pool set-up knows
    /// <summary>
    /// Registered types. The list of the engine's drawn UI components is configured in advance: the game
    /// collects them in lists often enough to pool the lists.
    /// </summary>
    public static readonly Dictionary<Type, BPoolConfig> allPoolTypes = new()
    {
        [typeof(List<Graphic>)] = new BListPoolConfig<Graphic>(),
    };

    /// <summary>Types assignable to this interface configure themselves on first creation.</summary>
    public static readonly Type m_memoryPoolItemType = typeof(IMemeryPoolItem);
#pragma warning restore CA2211, IDE1006

    /// <summary>The registered configuration of <paramref name="t"/>, registering one through <see cref="TryAdd"/> when absent.</summary>
    public static bool TryGetConfig(Type t, out BPoolConfig? config)
    {
        ArgumentNullException.ThrowIfNull(t);
        return allPoolTypes.TryGetValue(t, out config) || TryAdd(t, out config);
    }

    /// <summary>
    /// Registers a configuration for a type that implements <see cref="IMemeryPoolItem"/>: limit 50, made with
    /// its constructor without arguments, cleaned by its <see cref="IMemeryPoolItem.Recycle"/>. Other types
    /// get nothing, so the next call asks again.
    /// </summary>
    public static bool TryAdd(Type t, out BPoolConfig? config)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!m_memoryPoolItemType.IsAssignableFrom(t))
        {
            config = null;
            return false;
        }

        config = new BPoolConfig
        {
            creator = () => Activator.CreateInstance(t)!,
            clear = static obj => ((IMemeryPoolItem)obj).Recycle(),
            maxCacheNum = BPoolConfig.DEFAULT_MAX_CACHE_NUM,
        };
        allPoolTypes[t] = config;
        return true;
    }
}
