/*
 * Checks a list of callbacks kept in linked nodes that come from a cache shared per delegate type.
 * The tests cover changes made while Invoke is walking the list, removal after a call, duplicate
 * subscriptions and reuse of released nodes.
 */
using System;
using System.Collections.Generic;
using Engine.Pool;

namespace Engine.Tests.Pool;

public sealed class DelegateListTests
{
    [Fact]
    public void Constructor_names_the_missing_function()
    {
        Assert.Equal("acquireFunc", Assert.Throws<ArgumentNullException>(() => new DelegateList<int>(null!, _ => { })).ParamName);
        Assert.Equal("releaseFunc", Assert.Throws<ArgumentNullException>(() => new DelegateList<int>(GlobalLinkedListNodeCache<Action<int>>.Acquire, null!)).ParamName);
    }

    [Fact]
    public void An_empty_list_does_nothing()
    {
        var list = DelegateList<int>.CreateWithGlobalCache();
        list.Invoke(1, false);
        // Removing a callback that was never added is ignored, not an error.
        list.Remove(_ => { });
        list.Clear();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void Removal_and_addition_during_invoke_take_effect_in_the_same_walk()
    {
        var list = DelegateList<int>.CreateWithGlobalCache();
        var calls = new List<string>();
        Action<int>? self = null;
        Action<int> late = _ => calls.Add("late");
        Action<int> skipped = _ => calls.Add("skipped");
        // While the walk stands on this first node, the callback removes itself and the node after
        // it and appends another. The walk must go on to the appended node and not to the removed
        // one, which gives "self", "late" and leaves one entry.
        self = _ =>
        {
            calls.Add("self");
            list.Remove(self!);
            list.Remove(skipped);
            list.Add(late);
        };
        list.Add(self);
        list.Add(skipped);
        list.Invoke(1, false);
        Assert.Equal(new[] { "self", "late" }, calls);
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void Remove_after_invoke_drops_callers_that_returned_and_keeps_one_that_threw()
    {
        using var host = new Engine.Hosting.HeadlessHost();
        var list = DelegateList<uint, object?>.CreateWithGlobalCache();
        var thrown = 0;
        var ok = 0;
        list.Add((_, _) => ok++);
        list.Add((_, _) =>
        {
            thrown++;
            throw new InvalidOperationException("boom");
        });
        // With true as the last argument a callback is removed once it has returned. The first
        // Invoke drops the counting one; the throwing one stays, no exception leaves Invoke, and
        // the second call runs it again, giving ok 1 and thrown 2.
        list.Invoke(7, null, true);
        Assert.Equal(1, list.Count);
        list.Invoke(7, null, true);
        Assert.Equal((1, 2), (ok, thrown));
    }

    [Fact]
    public void Added_twice_and_removed_once_leaves_one_subscription()
    {
        var list = DelegateList<float>.CreateWithGlobalCache();
        var n = 0;
        Action<float> cb = _ => n++;
        list.Add(cb);
        list.Add(cb);
        // Remove takes off one matching node for each call, so the second subscription survives.
        list.Remove(cb);
        list.Invoke(0.5f, false);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_released_node_is_reused_by_the_next_add()
    {
        var list = DelegateList<double>.CreateWithGlobalCache();
        // The cache is static for each delegate type. No other test in this class uses
        // Action<double>, so none of them shifts these counts.
        var cache = GlobalLinkedListNodeCache<Action<double>>.Cache;
        Action<double> cb = _ => { };
        list.Add(cb);
        // Read after the first Add, so Remove must raise it by one; the next Add then takes that
        // node and CreatedNodeCount stays the same.
        var cached = cache.CachedNodeCount;
        list.Remove(cb);
        Assert.Equal(cached + 1, cache.CachedNodeCount);
        var created = cache.CreatedNodeCount;
        list.Add(cb);
        Assert.Equal(created, cache.CreatedNodeCount);
    }
}
