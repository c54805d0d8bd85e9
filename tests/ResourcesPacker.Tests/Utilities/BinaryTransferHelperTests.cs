/*
 * Pins down the list encoding of BinaryTransferHelper: a four-byte count followed by the elements.
 * Each test writes through a BinaryTransfer or starts from hand-made bytes, then reads from the
 * same cursor, so the reads must repeat the order of the writes. Reading back needs ResetPos
 * first, because writing leaves the cursor behind the last byte.
 */
using System.Collections.Generic;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

public sealed class BinaryTransferHelperTests
{
    [Fact]
    public void Null_and_empty_lists_encode_as_count_zero_and_read_back_absent()
    {
        using var t = new BinaryTransfer();
        BinaryTransferHelper.SerializeList<ResInfo>(null, t);
        BinaryTransferHelper.SerializeList(new List<ResInfo>(), t);
        BinaryTransferHelper.SerializeBaseTypeList<int>(null, t, t.WriteInt32);
        BinaryTransferHelper.SerializeBaseTypeList(new List<int>(), t, t.WriteInt32);
        // Four lists give four counts of four bytes each, 16 zero bytes, with no element after
        // them.
        Assert.Equal(new byte[16], t.Buffer);

        t.ResetPos();
        // A zero count comes back as null, so a caller can't tell an empty list from an absent
        // one.
        Assert.Null(BinaryTransferHelper.DeserializeList<ResInfo>(t));
        Assert.Null(BinaryTransferHelper.DeserializeList<ResInfo>(t));
        Assert.Null(BinaryTransferHelper.DeserializeBaseTypeList(t, t.ReadInt32));
        Assert.Null(BinaryTransferHelper.DeserializeBaseTypeList(t, t.ReadInt32));
    }

    [Fact]
    public void Negative_count_reads_absent_and_consumes_only_the_count()
    {
        // The first four bytes are -1 in little-endian order; the 7 behind them must still be
        // there for the next read.
        using var t = new BinaryTransfer([0xFF, 0xFF, 0xFF, 0xFF, 7, 0, 0, 0]);
        Assert.Null(BinaryTransferHelper.DeserializeBaseTypeList(t, t.ReadInt32));
        Assert.Equal(4, t.Position);
        Assert.Equal(7, t.ReadInt32());
    }

    [Fact]
    public void Lists_round_trip_in_order()
    {
        using var t = new BinaryTransfer();
        BinaryTransferHelper.SerializeBaseTypeList(new List<int> { 3, -1, 9 }, t, t.WriteInt32);
        BinaryTransferHelper.SerializeList(new List<ResInfo> { new() { FilePath = "a", Size = 1 }, new() { FilePath = "b", Size = 2 } }, t);
        t.ResetPos();
        Assert.Equal([3, -1, 9], BinaryTransferHelper.DeserializeBaseTypeList(t, t.ReadInt32));
        var infos = BinaryTransferHelper.DeserializeList<ResInfo>(t)!;
        Assert.Equal(["a", "b"], infos.ConvertAll(i => i.FilePath));
    }

    [Fact]
    public void A_huge_garbage_count_fails_at_the_end_of_the_bytes_without_reserving_for_it()
    {
        // The count is 0x7FFFFFFF, 2,147,483,647, but one int follows, so the second element read
        // hits the end. Reserving for that many ints would ask for about 8 GiB first.
        using var t = new BinaryTransfer([0xFF, 0xFF, 0xFF, 0x7F, 1, 0, 0, 0]);
        Assert.Throws<System.IO.EndOfStreamException>(() => BinaryTransferHelper.DeserializeBaseTypeList(t, t.ReadInt32));
    }
}
