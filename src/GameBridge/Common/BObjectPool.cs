using System;
using System.Collections.Generic;
using Engine.Logging;

namespace GameBridge.Common;

/// <summary>
/// A process-wide pool of plain objects keyed by their exact type; the type's <see cref="BPoolConfig"/>
/// says how to make, clean and how many to keep. Main thread only.
/// </summary>
public static class BObjectPool
{
    /// <summary>Logged when an object of an unregistered type is returned.</summary>
    public const string USAGE_ERROR = "对象池使用不满足规范，请检查对象池设置代码~";

    /// <summary>Logged when a type's idle list is full; {0} is the type's full name.</summary>
    public const string THRESHOLD_WARNING = "对象池中缓存的对象{0}数量超过阈值，请检查此类对象池的使用规范是否正确";

    /// <summary>Logged when an object already idle in the pool is returned again; {0} is the type's full name.</summary>
    public const string DOUBLE_RETURN_WARNING = "对象池中已有这个{0}对象，重复归还被忽略";

#pragma warning disable CA2211, IDE1006 // the name the game's tooling knows
    /// <summary>Idle objects by exact type; the last returned is reused first.</summary>
    public static readonly Dictionary<Type, List<object>> poolDictionary = new();
#pragma warning restore CA2211, IDE1006

    /// <summary>An idle object of type <typeparamref name="T"/>, or a new one.</summary>
    public static T Get<T>() => (T)Get(typeof(T));

    /// <summary>The last returned idle object of type <paramref name="t"/>, or a new one from its creator or its constructor without arguments.</summary>
    public static object Get(Type t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (poolDictionary.TryGetValue(t, out var idle) && idle.Count > 0)
        {
            var last = idle[^1];
            idle.RemoveAt(idle.Count - 1);
            return last;
        }

        if (BObjectPoolSettings.TryGetConfig(t, out var config) && config?.creator is { } creator)
        {
            return creator();
        }

        return Activator.CreateInstance(t)!;
    }

    /// <summary>
    /// Cleans the object and keeps it for reuse. An unregistered type, a full idle list or an object that is
    /// already idle is logged and the object is not kept.
    /// </summary>
    public static void Return(object? obj)
    {
        if (obj is null)
        {
            return;
        }

        var type = obj.GetType();
        if (!BObjectPoolSettings.allPoolTypes.TryGetValue(type, out var config))
        {
            Log.Error(USAGE_ERROR);
            return;
        }

        poolDictionary.TryGetValue(type, out var idle);

        // Kept twice, one object would later go to two owners.
        if (idle is not null && ContainsSame(idle, obj))
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, DOUBLE_RETURN_WARNING, type.FullName));
            return;
        }

        config.clear?.Invoke(obj);
        if (idle is not null && idle.Count >= config.maxCacheNum)
        {
            Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, THRESHOLD_WARNING, type.FullName));
            return;
        }

        if (idle is null)
        {
            idle = new List<object>();
            poolDictionary[type] = idle;
        }

        idle.Add(obj);
    }

    /// <summary>Forgets every idle object; the configurations stay.</summary>
    public static void Clear() => poolDictionary.Clear();

    // By reference: a type's own equality must not make two objects one.
    private static bool ContainsSame(List<object> idle, object obj)
    {
        for (var i = 0; i < idle.Count; i++)
        {
            if (ReferenceEquals(idle[i], obj))
            {
                return true;
            }
        }

        return false;
    }
}
