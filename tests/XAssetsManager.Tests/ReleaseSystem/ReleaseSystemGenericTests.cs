/*
 * Exercises the two ways of delaying a release: groups that keep a limited number of recent keys,
 * and timers. Make subscribes a list to the release notification, so the tests can check which
 * keys were let go and in what order. Time moves only through explicit OnUpdate calls.
 */
using System.Collections.Generic;
using XAssetsManager.ReleaseSystem;

namespace XAssetsManager.Tests.ReleaseSystem;

public sealed class ReleaseSystemGenericTests
{
    private static (ReleaseSystemGeneric<string> System, List<string> Released) Make()
    {
        var system = new ReleaseSystemGeneric<string>();
        var released = new List<string>();
        system.OnReleaseAssetLoaderNotification += released.Add;
        return (system, released);
    }

    [Fact]
    public void A_full_group_evicts_the_oldest_and_re_adding_moves_to_the_front()
    {
        var (s, released) = Make();
        s.AddLRURelease("a", "g", 3);
        s.AddLRURelease("b", "g", 3);
        s.AddLRURelease("c", "g", 3);
        // The group is full at c, b, a; adding a again moves it to the front and releases nothing.
        // Adding d then pushes out b, the oldest, leaving d, a, c.
        s.AddLRURelease("a", "g", 3);
        Assert.Empty(released);
        s.AddLRURelease("d", "g", 3);
        Assert.Equal(new[] { "b" }, released);
        Assert.Equal(new[] { "d", "a", "c" }, s.DicLRUReleaseContainers["g"].Values);
    }

    [Fact]
    public void Shrinking_evicts_oldest_first_and_only_keys_present()
    {
        var (s, released) = Make();
        foreach (var k in new[] { "1", "2", "3", "4", "5" })
        {
            s.AddLRURelease(k, "g", 5);
        }

        // The order is 5, 4, 3, 2, 1, so a limit of 2 releases 1, 2 and 3, oldest first.
        s.SetLRUReleaseMaxCount("g", 2);
        Assert.Equal(new[] { "1", "2", "3" }, released);
        Assert.Equal(new[] { "5", "4" }, s.DicLRUReleaseContainers["g"].Values);

        released.Clear();
        s.AddLRURelease("x", "h", 5);
        // The group holds one key, so lowering the limit from 5 to 3 has nothing to release.
        s.SetLRUReleaseMaxCount("h", 3);
        Assert.Empty(released);
    }

    [Fact]
    public void Emptied_groups_are_recycled_and_the_default_group_comes_back()
    {
        var (s, released) = Make();
        Assert.True(s.DicLRUReleaseContainers.ContainsKey(ReleaseDefine.DEFAULT_LRU_TAG));
        // An empty name stands for the default group and a count of 0 for the default limit.
        // Removing its last key drops the group without a notification, whereas clearing notifies.
        s.AddLRURelease("a", string.Empty, 0);
        Assert.True(s.RemoveLRURelease("a", string.Empty));
        Assert.False(s.DicLRUReleaseContainers.ContainsKey(ReleaseDefine.DEFAULT_LRU_TAG));
        s.AddLRURelease("b", string.Empty, 0);
        Assert.Equal(ReleaseDefine.DEFAULT_LRU_MAX_COUNT, s.DicLRUReleaseContainers[ReleaseDefine.DEFAULT_LRU_TAG].MaxCount);
        s.ClearLRURelease(ReleaseDefine.DEFAULT_LRU_TAG);
        Assert.Equal(new[] { "b" }, released);
        Assert.Empty(s.DicLRUReleaseContainers);
    }

    [Fact]
    public void Timers_start_counting_the_frame_after_they_are_added_and_are_not_restarted()
    {
        var (s, released) = Make();
        s.AddTimedRelease("t", 2f);
        // The first update does not count towards the 2 seconds, the second brings it to 1, and
        // the third releases the key. Adding t again in between must not reset the time.
        s.OnUpdate(1f, 1f);
        s.OnUpdate(1f, 1f);
        s.AddTimedRelease("t", 2f);
        Assert.Empty(released);
        s.OnUpdate(1f, 1f);
        Assert.Equal(new[] { "t" }, released);
        Assert.Empty(s.DicTimedReleaseContainer);
        s.AddTimedRelease("u", 5f);
        Assert.True(s.RemoveTimedRelease("u"));
        Assert.False(s.RemoveTimedRelease("u"));
        s.AddTimedRelease("v", 5f);
        // Clearing releases the pending v at once; u was removed by hand and so is never reported.
        s.ClearAll();
        Assert.Equal(new[] { "t", "v" }, released);
    }
}
