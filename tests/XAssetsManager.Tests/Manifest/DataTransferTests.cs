/*
 * Pins down the binary format that the configuration is stored in: primitive layout, string
 * limits, seeking and key scrambling. The usual pattern is to write with one DataTransfer and hand
 * its Buffer to a second one, which must read the values in the same order because the tests rely
 * on no type markers.
 */
using System;
using System.IO;
using Engine.Hosting;
using XAssetsManager.Manifest;
using XAssetsManager.PathResolver;

namespace XAssetsManager.Tests.Manifest;

public sealed class DataTransferTests
{
    [Fact]
    public void Primitives_round_trip_little_endian_and_grow_the_buffer()
    {
        // Starting at 4 bytes forces growth, since the first four values alone take 8.
        var t = new DataTransfer(4);
        t.WriteByte(0xAB);
        t.WriteBool(true);
        t.WriteInt16(-2);
        t.WriteInt32(0x01020304);
        t.WriteInt64(-5L);
        t.WriteFloat(1.5f);
        t.WriteDouble(-2.25);
        t.WriteString("héllo");
        t.WriteString(null);
        t.WriteBytes(new byte[] { 9, 8, 7 }, 1, 2);
        Assert.Equal(t.Position, t.Size);
        Assert.True(t.Capability >= t.Size);
        // The byte, the bool and the 16-bit value take 1 + 1 + 2 bytes, so the 32-bit value starts
        // at offset 4, lowest byte first.
        Assert.Equal(new byte[] { 4, 3, 2, 1 }, t.Buffer.AsSpan(4, 4).ToArray());

        var r = new DataTransfer(t.Buffer);
        Assert.Equal(0xAB, r.ReadByte());
        Assert.True(r.ReadBool());
        Assert.Equal(-2, r.ReadInt16());
        Assert.Equal(0x01020304, r.ReadInt32());
        Assert.Equal(-5L, r.ReadInt64());
        Assert.Equal(1.5f, r.ReadFloat());
        Assert.Equal(-2.25, r.ReadDouble());
        Assert.Equal("héllo", r.ReadString());
        // A null string is not kept apart from an empty one: it reads back as empty.
        Assert.Equal(string.Empty, r.ReadString());
        var dest = new byte[2];
        r.ReadBytes(dest);
        Assert.Equal(new byte[] { 8, 7 }, dest);
        Assert.ThrowsAny<IndexOutOfRangeException>(() => r.ReadByte());
    }

    [Fact]
    public void A_string_over_32767_utf8_bytes_cannot_be_written()
    {
        var t = new DataTransfer();
        t.WriteString(new string('a', short.MaxValue));
        // The limit counts encoded bytes, not characters: 16384 times the two-byte 'é' is 32768,
        // one too many.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.WriteString(new string('é', 16384)));
    }

    [Fact]
    public void A_negative_string_count_is_a_damaged_record()
    {
        var t = new DataTransfer();
        t.WriteInt16(-1);
        // These extra bytes ensure that the negative count is what fails, not a lack of data.
        t.WriteInt32(0);
        Assert.Throws<InvalidDataException>(() => new DataTransfer(t.Buffer).ReadString());
    }

    /// <summary>
    /// Four bytes are written into a capacity of 16, so the position is 4. Current + 100 is cut to
    /// 16, Begin - 3 is raised to 0, and End - 1 gives 3 because the end is the written size, not
    /// the capacity.
    /// </summary>
    [Theory]
    [InlineData(5, SeekOrigin.Begin, 5)]
    [InlineData(-3, SeekOrigin.Begin, 0)]
    [InlineData(100, SeekOrigin.Current, 16)]
    [InlineData(-1, SeekOrigin.End, 3)]
    public void Seek_is_clamped_to_the_capacity(int offset, SeekOrigin origin, int expected)
    {
        var t = new DataTransfer(16);
        t.WriteInt32(1);
        Assert.Equal(expected, t.Seek(offset, origin));
    }

    [Fact]
    public void Descrambling_with_the_same_key_restores_the_plain_bytes()
    {
        var plain = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };
        var t = new DataTransfer((byte[])plain.Clone());
        var scrambled = t.EncryptedBuffer;
        Assert.NotEqual(plain, scrambled);
        Assert.Equal(plain, new DataTransfer((byte[])scrambled.Clone(), null).Buffer);
        var twice = (byte[])scrambled.Clone();
        // Two passes from the same offset with the same keys cancel out, so the bytes return to
        // the scrambled form.
        ScrambleAt.Apply(twice, 0, DataTransfer.DEFAULT_KEYS);
        ScrambleAt.Apply(twice, 0, DataTransfer.DEFAULT_KEYS);
        Assert.Equal(scrambled, twice);
    }

    [Fact]
    public void The_configuration_key_comes_from_the_app_package_settings()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Convert.FromHexString(DataTransfer.DEFAULT_KEYS_HEX), DataTransfer.DEFAULT_KEYS);
        host.Runtime.App.Settings[DataTransfer.KEYS_SETTING] = "0102030405060708";
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, DataTransfer.DEFAULT_KEYS);
        // XOR with zero data exposes the key itself, so the output must be its first two bytes;
        // this also shows that the changed setting is in use.
        var scrambled = new DataTransfer(new byte[] { 0, 0 }).EncryptedBuffer;
        Assert.Equal(new byte[] { 1, 2 }, scrambled);
    }
}
