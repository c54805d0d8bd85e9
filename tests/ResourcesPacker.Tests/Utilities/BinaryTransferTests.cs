/*
 * Fixes the byte layout and cursor rules of BinaryTransfer, a growable buffer with one position
 * shared by reads and writes. Tests write values, compare the exact bytes, call ResetPos and read
 * the values back in the same order. Others check how capacity, size and position differ: the
 * capacity bounds seeks and reads, while the size tells how much has been written. The last test
 * applies the format to a whole volume record.
 */
using System;
using System.IO;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Utilities;

public sealed class BinaryTransferTests
{
    [Fact]
    public void Primitives_are_little_endian_and_read_back_in_order()
    {
        using var t = new BinaryTransfer();
        t.WriteByte(0xAB);
        t.WriteBool(true);
        t.WriteInt16(-2);
        t.WriteInt32(0x01020304);
        t.WriteUint32(0xFFFFFFFE);
        t.WriteInt64(-1L);
        t.WriteFloat(1.5f);
        t.WriteDouble(-0.25);
        t.WriteString("é");
        t.WriteBytes([9, 8, 7], 1, 2);

        // Split by value: AB, 01, FEFF, 04030201, FEFFFFFF, eight FF, 0000C03F, 000000000000D0BF,
        // then the string as a two-byte count 0200 with its UTF-8 bytes C3A9, and last 0807, the
        // two bytes taken from offset 1 of the array.
        Assert.Equal(
            Convert.FromHexString("AB01FEFF04030201FEFFFFFFFFFFFFFFFFFFFFFF0000C03F000000000000D0BF0200C3A90807"),
            t.Buffer);

        t.ResetPos();
        Assert.Equal(0xAB, t.ReadByte());
        Assert.True(t.ReadBool());
        Assert.Equal(-2, t.ReadInt16());
        Assert.Equal(0x01020304, t.ReadInt32());
        Assert.Equal(0xFFFFFFFE, t.ReadUint32());
        Assert.Equal(-1L, t.ReadInt64());
        Assert.Equal(1.5f, t.ReadFloat());
        Assert.Equal(-0.25, t.ReadDouble());
        Assert.Equal("é", t.ReadString());
        var dest = new byte[3];
        t.ReadBytes(dest, 1, 2);
        Assert.Equal(new byte[] { 0, 8, 7 }, dest);
        // ResetPos and the reads leave Size alone, and Buffer holds just the written part, not the
        // capacity.
        Assert.Equal(t.Size, t.Buffer.Length);
    }

    [Fact]
    public void Null_and_empty_strings_encode_alike_and_read_back_empty()
    {
        using var t = new BinaryTransfer();
        t.WriteString(null);
        t.WriteString(string.Empty);
        // Each string is only its two-byte count of zero, so null can't be recovered and reads
        // back as empty.
        Assert.Equal(new byte[] { 0, 0, 0, 0 }, t.Buffer);
        t.ResetPos();
        Assert.Equal(string.Empty, t.ReadString());
        Assert.Equal(string.Empty, t.ReadString());
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        using var t = new BinaryTransfer([0x7F, 0x00]);
        Assert.True(t.ReadBool());
        Assert.False(t.ReadBool());
    }

    [Theory]
    [InlineData(600, 600)]
    [InlineData(300, 512)]
    [InlineData(256, 256)]
    public void Growth_doubles_or_takes_what_is_needed(int bytes, int capacity)
    {
        using var t = new BinaryTransfer();
        // The buffer starts at 256 bytes: 256 fit, 300 double it to 512, and 600 exceed that
        // double, so the capacity becomes exactly 600.
        t.WriteBytes(new byte[bytes]);
        Assert.Equal(capacity, t.Capability);
        Assert.Equal(bytes, t.Size);
    }

    [Fact]
    public void Growth_copies_only_the_written_bytes()
    {
        var raw = new byte[] { 1, 2, 3, 4 };
        using var t = new BinaryTransfer(raw);
        // Rewind sets the size back to 0, so one byte counts as written when the next four need
        // five places; the capacity of 4 then doubles to 8.
        t.Rewind();
        t.WriteByte(9);
        t.WriteBytes(new byte[4]);
        Assert.Equal(8, t.Capability);
        Assert.Equal(new byte[] { 9, 0, 0, 0, 0, 0, 0, 0 }, t.RawBuffer);
    }

    [Theory]
    [InlineData(-10, SeekOrigin.Begin, 0)]
    [InlineData(10, SeekOrigin.End, 16)]
    [InlineData(-6, SeekOrigin.End, 10)]
    [InlineData(3, SeekOrigin.Current, 7)]
    [InlineData(100, SeekOrigin.Begin, 16)]
    public void Seek_is_clamped_to_the_capacity(int offset, SeekOrigin origin, int expected)
    {
        using var t = new BinaryTransfer(new byte[16]);
        t.Seek(4, SeekOrigin.Begin);
        // From position 4 in 16 bytes: Current + 3 gives 7, End - 6 gives 10, while End + 10 and
        // Begin + 100 stop at 16 and Begin - 10 stops at 0.
        t.Seek(offset, origin);
        Assert.Equal(expected, t.Position);
    }

    [Fact]
    public void Reads_stop_at_the_capacity_not_the_size()
    {
        using var small = new BinaryTransfer(new byte[3]);
        Assert.Throws<EndOfStreamException>(() => small.ReadInt32());

        using var t = new BinaryTransfer();
        t.WriteInt32(5);
        // Without ResetPos the read starts at 4, behind the written int but inside the capacity,
        // so it yields zero bytes instead of failing.
        Assert.Equal(0, t.ReadInt32());
    }

    [Fact]
    public void Negative_string_count_fails()
    {
        // The count is a signed 16-bit -1, which is rejected as bad data before the 0x41 is used.
        using var t = new BinaryTransfer([0xFF, 0xFF, 0x41]);
        Assert.Throws<InvalidDataException>(() => t.ReadString());
    }

    [Fact]
    public void Strings_longer_than_the_count_can_hold_are_refused_and_nothing_is_written()
    {
        using var t = new BinaryTransfer();
        t.WriteString(new string('a', BinaryTransfer.MAX_STRING_BYTES));
        Assert.Equal(2 + BinaryTransfer.MAX_STRING_BYTES, t.Size);

        t.Rewind();
        // The limit counts bytes, not characters: 32767 / 2 + 1 = 16384 characters take 32768
        // bytes, one too many.
        var tooLong = new string('\u00e9', (BinaryTransfer.MAX_STRING_BYTES / 2) + 1); // two UTF-8 bytes each
        var e = Assert.Throws<ArgumentException>(() => t.WriteString(tooLong));
        Assert.Contains("32767", e.Message, StringComparison.Ordinal);
        // The length is checked before the count goes out, so a refused string leaves no partial
        // record.
        Assert.Equal(0, t.Size);
    }

    [Fact]
    public void Cursor_operations()
    {
        using var t = new BinaryTransfer(8);
        t.WriteInt32(-1);
        var copy = t.RawCopyedBuffer;
        // Rewind moves the cursor and size to 0 but keeps the bytes; ResetBuffer is what clears
        // them. The copy, taken earlier over all 8 bytes of capacity, is unaffected by either.
        t.Rewind();
        Assert.Equal((0, 0), (t.Position, t.Size));
        Assert.Equal(0xFF, t.RawBuffer[0]);
        t.ResetBuffer();
        Assert.All(t.RawBuffer, b => Assert.Equal(0, b));
        Assert.Equal(0xFF, copy[3]);
        Assert.Equal(8, copy.Length);
    }

    [Fact]
    public void Worked_example_of_a_volume_record()
    {
        var volume = new ResPackageVolumeInfo { FilePath = "a.zip", Size = 16, RawSize = 32, Hash = 772 };
        using var t = new BinaryTransfer();
        volume.Serialize(t);
        // Name count 5 and "a.zip", then 16, 32 and 772 (0x0304) as four-byte integers, 19 bytes
        // in all. IsCompressed has no byte of its own.
        Assert.Equal("05 00 61 2E 7A 69 70 10 00 00 00 20 00 00 00 04 03 00 00", BitConverter.ToString(t.Buffer).Replace('-', ' '));

        t.ResetPos();
        var back = new ResPackageVolumeInfo();
        back.Deserialize(t);
        Assert.Equal(("a.zip", 16u, 32u, 772u, true), (back.FilePath, back.Size, back.RawSize, back.Hash, back.IsCompressed));
    }
}
