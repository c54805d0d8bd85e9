/*
 * Checks the static object pool: which types it keeps, in what order it hands objects out, its
 * limit of 50 and what it logs on misuse. Get creates an object or reuses an idle one and
 * registers pool item types as it goes, while Return recycles the object and stores it if there is
 * room. The idle objects and the type registrations are separate static tables, so the constructor
 * resets both before each test, and a capturing sink lets the tests check warnings and errors.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Hosting;
using Engine.Logging;
using Engine.UI;
using GameBridge.Common;

namespace GameBridge.Tests.Common;

public sealed class BObjectPoolTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_log = new();

    public BObjectPoolTests()
    {
        m_host.Runtime.Log.AddSink(m_log);
        BObjectPool.Clear();
        // Clear drops idle objects but keeps registrations, so these are removed by hand.
        // Otherwise the tests that start from an unregistered type would depend on the order in
        // which tests run.
        BObjectPoolSettings.allPoolTypes.Remove(typeof(Item));
        BObjectPoolSettings.allPoolTypes.Remove(typeof(Unused));
    }

    public void Dispose()
    {
        BObjectPool.Clear();
        m_host.Dispose();
    }

    private sealed class Item : IMemeryPoolItem
    {
        public int Recycled { get; private set; }

        public void Recycle() => Recycled++;

        // Two items are "equal" by value; the pool must still tell them apart.
        public override bool Equals(object? obj) => obj is Item;

        /// <summary>
        /// Equal items need equal hashes, so all of them collide, and a pool that tracked idle
        /// objects by value would take one item for another.
        /// </summary>
        public override int GetHashCode() => 1;
    }

    /// <summary>
    /// Implements the pool interface but is never drawn through Get, so it remains unregistered
    /// until a test adds it.
    /// </summary>
    private sealed class Unused : IMemeryPoolItem
    {
        public void Recycle()
        {
        }
    }

    private sealed class Plain
    {
    }

    [Fact]
    public void A_pool_item_is_made_registered_recycled_kept_and_handed_out_again()
    {
        var item = BObjectPool.Get<Item>();
        Assert.True(BObjectPoolSettings.allPoolTypes.ContainsKey(typeof(Item)));

        BObjectPool.Return(item);
        Assert.Equal(1, item.Recycled);
        Assert.Same(item, BObjectPool.Get<Item>());
        Assert.DoesNotContain(m_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void The_last_returned_is_handed_out_first()
    {
        var a = BObjectPool.Get<Item>();
        var b = BObjectPool.Get<Item>();
        BObjectPool.Return(a);
        BObjectPool.Return(b);
        Assert.Same(b, BObjectPool.Get<Item>());
        Assert.Same(a, BObjectPool.Get<Item>());
        // Both idle objects are out again by now, so the pool has to make a new one.
        Assert.NotSame(a, BObjectPool.Get<Item>());
    }

    [Fact]
    public void Past_the_limit_an_object_is_recycled_but_not_kept_and_the_threshold_is_logged()
    {
        // One more than the limit of 50. ToList matters: it draws all 51 before the first return,
        // whereas a lazy sequence would get the same object back each time.
        var items = Enumerable.Range(0, 51).Select(_ => BObjectPool.Get<Item>()).ToList();
        foreach (var item in items)
        {
            BObjectPool.Return(item);
        }

        Assert.Equal(50, BObjectPool.poolDictionary[typeof(Item)].Count);
        Assert.Equal(1, items[50].Recycled);
        // Compared by reference, because Item.Equals would call every pooled item equal to the
        // rejected one.
        Assert.DoesNotContain(BObjectPool.poolDictionary[typeof(Item)], o => ReferenceEquals(o, items[50]));
        var warning = Assert.Single(m_log.Messages(LogLevel.Warning));
        Assert.Equal($"对象池中缓存的对象{typeof(Item).FullName}数量超过阈值，请检查此类对象池的使用规范是否正确", warning);
    }

    [Fact]
    public void A_plain_type_is_made_new_every_time_and_returning_it_is_a_usage_error()
    {
        var first = BObjectPool.Get<Plain>();
        Assert.NotSame(first, BObjectPool.Get<Plain>());
        BObjectPool.Return(first);
        Assert.Equal(["对象池使用不满足规范，请检查对象池设置代码~"], m_log.Messages(LogLevel.Error));
        Assert.False(BObjectPool.poolDictionary.ContainsKey(typeof(Plain)));
        Assert.False(BObjectPoolSettings.allPoolTypes.ContainsKey(typeof(Plain)));
    }

    [Fact]
    public void Returning_a_pool_item_never_made_through_the_pool_is_a_usage_error()
    {
        // The type implements the interface, but registration happens in Get, so an object built
        // with new is refused.
        BObjectPool.Return(new Unused());
        Assert.Equal(["对象池使用不满足规范，请检查对象池设置代码~"], m_log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_second_return_of_an_idle_object_is_ignored_with_a_warning_so_two_owners_never_share_it()
    {
        var item = BObjectPool.Get<Item>();
        var other = BObjectPool.Get<Item>();
        BObjectPool.Return(item);
        BObjectPool.Return(other);
        // The other item was returned in between, so the duplicate is not the most recent entry.
        // The pool has to search all its idle objects, not just the last.
        BObjectPool.Return(item);

        Assert.Equal(1, item.Recycled);
        Assert.Equal(2, BObjectPool.poolDictionary[typeof(Item)].Count);
        Assert.Contains(m_log.Messages(LogLevel.Warning), m => m.Contains(typeof(Item).FullName!, StringComparison.Ordinal));
        Assert.NotSame(BObjectPool.Get<Item>(), BObjectPool.Get<Item>());
    }

    [Fact]
    public void Null_is_ignored_and_Clear_keeps_the_configurations()
    {
        BObjectPool.Return(null);
        BObjectPool.Return(BObjectPool.Get<Item>());
        BObjectPool.Clear();
        Assert.Empty(BObjectPool.poolDictionary);
        Assert.True(BObjectPoolSettings.allPoolTypes.ContainsKey(typeof(Item)));
        Assert.Empty(m_log.Entries);
    }

    [Fact]
    public void The_list_of_drawn_components_is_configured_from_the_start_and_comes_back_empty()
    {
        Assert.True(BObjectPoolSettings.TryGetConfig(typeof(List<Graphic>), out var config));
        Assert.IsType<BListPoolConfig<Graphic>>(config);
        var list = BObjectPool.Get<List<Graphic>>();
        list.Add(new Engine.Core.GameObject("g").AddComponent<Image>());
        BObjectPool.Return(list);
        Assert.Same(list, BObjectPool.Get<List<Graphic>>());
        // It is the same list instance, so it must have been emptied on its way through the pool,
        // or the next user would find the old Image in it.
        Assert.Empty(list);
    }

    [Fact]
    public void TryAdd_registers_only_pool_items_and_a_refusal_registers_nothing()
    {
        Assert.False(BObjectPoolSettings.TryAdd(typeof(Plain), out var none));
        Assert.Null(none);
        Assert.False(BObjectPoolSettings.allPoolTypes.ContainsKey(typeof(Plain)));
        Assert.True(BObjectPoolSettings.TryAdd(typeof(Unused), out var config));
        Assert.Equal(50, config!.maxCacheNum);
        // The configuration made by TryAdd comes with a working creator, so the caller need not
        // supply one.
        Assert.IsType<Unused>(config.creator!());
    }
}
