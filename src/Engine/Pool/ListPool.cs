using System.Collections.Generic;

namespace Engine.Pool;

/// <summary>Scratch lists of one element type, emptied on release with their capacity kept.</summary>
public static class ListPool<T>
{
    private static readonly ObjectPool<List<T>> s_listPool = new(null, static list => list.Clear());

    /// <summary>An empty list; give it back with <see cref="Release"/> within the same operation.</summary>
    public static List<T> Get() => s_listPool.Get();

    /// <summary>Empties the list and keeps it for the next <see cref="Get"/>.</summary>
    public static void Release(List<T> list) => s_listPool.Release(list);
}
