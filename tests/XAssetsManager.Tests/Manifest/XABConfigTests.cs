/*
 * Guards configuration reading against list counts far larger than the data behind them. Each test
 * forges a record, measures the bytes allocated on the current thread while Deserialize fails, and
 * demands a bound tied to the record's size rather than to the claimed count.
 */
using System;
using XAssetsManager.Manifest;

namespace XAssetsManager.Tests.Manifest;

public sealed class XABConfigTests
{
    // A 1 KiB record whose list count at the given slot is huge and whose items then run out of bytes.
    private static byte[] LyingCount(int slot, int count)
    {
        // Each zero written first is the count of an empty list, so slot 2 puts the huge count at
        // byte 8.
        var t = new DataTransfer(1024);
        for (var i = 0; i < slot; i++)
        {
            t.WriteInt32(0);
        }

        t.WriteInt32(count);
        while (t.Size < 1024)
        {
            t.WriteByte(0);
        }

        return t.Buffer;
    }

    [Theory]
    [InlineData(0, 1 << 28)]
    [InlineData(0, int.MaxValue)]
    [InlineData(2, int.MaxValue)]
    [InlineData(3, 1 << 28)]
    [InlineData(4, int.MaxValue)]
    public void A_huge_list_count_reserves_no_more_than_the_bytes_left_and_fails_as_a_truncated_record(int slot, int count)
    {
        var bytes = LyingCount(slot, count);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<IndexOutOfRangeException>(() => new XABConfig().Deserialize(new DataTransfer(bytes)));
        // The allowance is 64 bytes per record byte, 65536 for this record, whereas reserving 1 <<
        // 28 items would take far more.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * bytes.Length);
    }

    [Fact]
    public void A_huge_dependency_count_inside_a_bundle_record_is_bounded_too()
    {
        var t = new DataTransfer(1024);
        // Three empty lists come first, then one bundle record whose dependency count is the huge
        // value.
        t.WriteInt32(0);
        t.WriteInt32(0);
        t.WriteInt32(0);
        t.WriteInt32(1);
        t.WriteInt32(int.MaxValue);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<IndexOutOfRangeException>(() => new XABConfig().Deserialize(new DataTransfer(t.Buffer)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }
}
