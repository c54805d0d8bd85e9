/*
 * Checks the object pool's counters and callbacks, and the shared list pool built for reusable
 * lists. Get hands out a released item before creating a new one.
 */
using System.Collections.Generic;
using Engine.Pool;

namespace Engine.Tests.Pool;

public sealed class ObjectPoolTests
{
    private sealed class Item
    {
    }

    [Fact]
    public void Creates_on_empty_reuses_last_released_and_counts_foreign_items()
    {
        var gets = 0;
        var pool = new ObjectPool<Item>(_ => gets++, null);
        var a = pool.Get();
        Assert.Equal((1, 1, 0), (pool.TotalCount, pool.ActiveCount, pool.InactiveCount));
        pool.Release(a);
        Assert.Same(a, pool.Get());
        Assert.Equal(1, pool.TotalCount);
        // The get callback runs for reused items as well: two calls for one created item.
        Assert.Equal(2, gets);

        pool.Release(new Item());
        pool.Release(new Item());
        // Release accepts items that the pool did not create. They add to the inactive count but
        // not to the total of 1, so the active count becomes 1 - 2 = -1.
        Assert.Equal(-1, pool.ActiveCount);
    }

    [Fact]
    public void Subscribers_can_be_added_and_removed_later()
    {
        var released = new List<Item>();
        var pool = new ObjectPool<Item>(null, null);
        void OnRelease(Item i) => released.Add(i);
        pool.OnRelease += OnRelease;
        var a = pool.Get();
        pool.Release(a);
        // Unsubscribed before the second release, so only the first one is recorded.
        pool.OnRelease -= OnRelease;
        pool.Release(pool.Get());
        Assert.Equal(new[] { a }, released);
    }

    [Fact]
    public void A_list_from_the_list_pool_comes_back_empty_with_its_capacity()
    {
        var list = ListPool<object>.Get();
        for (var i = 0; i < 100; i++)
        {
            list.Add(new object());
        }

        // Release empties the list but keeps its backing array, so the capacity reached with 100
        // items must be unchanged afterwards.
        var capacity = list.Capacity;
        ListPool<object>.Release(list);
        var again = ListPool<object>.Get();
        Assert.Same(list, again);
        Assert.Empty(again);
        Assert.Equal(capacity, again.Capacity);
        ListPool<object>.Release(again);
    }
}
