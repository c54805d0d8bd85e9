/*
 * Checks how a pool moves items between its lists. Get puts an item in the pre-add list, OnUpdate
 * moves it to the living list, and recycling makes it idle for a later Get. Items placed in the
 * pre-delete list are returned together by RecycleAllDeletePool. The tests follow an item through
 * the public lists and through the counters it keeps.
 */
using System;
using Engine.Pool;

namespace Engine.Tests.Pool;

public sealed class PoolManangerTests
{
    /// <summary>
    /// Counts the pool's callbacks, so a test can tell a single call from a repeated one.
    /// </summary>
    private sealed class Item : IPool, IDisposable
    {
        public int Gets { get; private set; }

        public int Recycles { get; private set; }

        public int Disposals { get; private set; }

        public void GetFromPool() => Gets++;

        public void Recycle() => Recycles++;

        public void Dispose() => Disposals++;
    }

    private static PoolMananger<Item> NewPool() => new(4, static () => new Item());

    /// <summary>
    /// Idle is inferred from absence in the other two lists; membership of the pre-delete list is
    /// not considered.
    /// </summary>
    private static (bool Idle, bool PreAdd, bool Living) Where(PoolMananger<Item> pool, Item item)
    {
        // The idle list is private: an item is idle when the next Get hands it out again.
        var inPreAdd = pool.ListPreAddPool.Contains(item);
        var inLiving = pool.ListLivingPool.Contains(item);
        return (!inPreAdd && !inLiving, inPreAdd, inLiving);
    }

    [Fact]
    public void A_new_item_waits_in_pre_add_until_the_update_then_lives()
    {
        var pool = NewPool();
        var item = pool.Get();
        Assert.Equal(1, item.Gets);
        Assert.Equal((false, true, false), Where(pool, item));
        pool.OnUpdate(0.1f, 0.1f);
        Assert.Equal((false, false, true), Where(pool, item));
    }

    [Theory]
    [InlineData("recycle")]
    [InlineData("recycle-all")]
    public void Returning_before_the_update_leaves_the_item_idle_only(string how)
    {
        // The item is still in pre-add here. If returning it left it there, the next update would
        // make an idle item live, so both ways of returning must clear that list.
        var pool = NewPool();
        var item = pool.Get();
        if (how == "recycle")
        {
            pool.Recycle(item);
        }
        else
        {
            pool.RecycleAll();
        }

        Assert.Equal(1, item.Recycles);
        Assert.Equal((true, false, false), Where(pool, item));
        Assert.Same(item, pool.Get());
    }

    [Fact]
    public void Recycling_null_does_nothing_and_the_delete_pool_returns_living_items()
    {
        var pool = NewPool();
        pool.Recycle(null);
        var a = pool.Get();
        var b = pool.Get();
        pool.OnUpdate(0, 0);
        // Adding to this list only marks the item, which stays living until RecycleAllDeletePool
        // runs. That call makes a idle and leaves b living.
        pool.ListPreDeletePool.Add(a);
        pool.RecycleAllDeletePool();
        Assert.Empty(pool.ListPreDeletePool);
        Assert.Equal(new[] { b }, pool.ListLivingPool);
        Assert.Same(a, pool.Get());
    }

    [Fact]
    public void Dispose_disposes_an_item_once_for_each_list_it_is_in()
    {
        var pool = NewPool();
        var living = pool.Get();
        pool.OnUpdate(0, 0);
        // The item is now in the living and the pre-delete list, and Dispose walks both, so it is
        // disposed twice. The item recycled below sits in the idle list alone and is disposed
        // once.
        pool.ListPreDeletePool.Add(living);
        var idle = pool.Get();
        pool.Recycle(idle);
        pool.Dispose();
        Assert.Equal(2, living.Disposals);
        Assert.Equal(1, idle.Disposals);
    }
}
