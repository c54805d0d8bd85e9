/*
 * Checks the CRC-32 routines of Crc32 against a known check value, against System.IO.Hashing and
 * against each other. Append takes a running value and returns the updated one, so the tests feed
 * it whole arrays, offset ranges and consecutive blocks. The lookup table is static state shared
 * by the tests, and one of them drops it on purpose.
 */
using System;
using System.Text;
using Engine.Checksums;

namespace Engine.Tests.Checksums;

public sealed class Crc32Tests
{
    [Fact]
    public void Check_value_of_the_nine_digits_and_of_no_bytes()
    {
        Assert.Equal(0xCBF43926u, Crc32.Append(0, Encoding.ASCII.GetBytes("123456789")));
        Assert.Equal(0u, Crc32.Append(0, Array.Empty<byte>()));
        // A zero-length range hands back the running value it was given, not zero, so an empty
        // block can sit anywhere in a chain.
        Assert.Equal(0x12345678u, Crc32.Append(0x12345678, new byte[] { 1, 2, 3 }, 0, 0));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(127)]
    [InlineData(128)]
    [InlineData(129)]
    [InlineData(200)]
    [InlineData(255)]
    [InlineData(256)]
    [InlineData(383)]
    [InlineData(384)]
    [InlineData(400)]
    [InlineData(4096)]
    [InlineData(100_003)]
    public void Accelerated_path_matches_the_table_routine_and_the_library(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var expected = System.IO.Hashing.Crc32.HashToUInt32(data);
        Assert.Equal(expected, Crc32.Append(0, data));
        Assert.Equal(expected, Crc32.AppendSlicingBy16(0, data));
        // Offsets 1, 6, 11 and 16 move the start of the range off and onto a 16-byte step; a
        // length of 1 skips the loop.
        for (var offset = 1; offset < 17 && offset < length; offset += 5)
        {
            var slice = data.AsSpan(offset);
            Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(slice), Crc32.Append(0, data, offset, length - offset));
        }
    }

    [Fact]
    public void Chained_blocks_give_the_value_of_one_call()
    {
        var data = new byte[10_000];
        new Random(7).NextBytes(data);
        var whole = Crc32.Append(0, data);
        // The three blocks cover 4096 + 4096 + 1808 = 10,000 bytes, each starting from the value
        // the previous one returned.
        var chained = Crc32.Append(Crc32.Append(Crc32.Append(0, data, 0, 4096), data, 4096, 4096), data, 8192, 1808);
        Assert.Equal(whole, chained);
    }

    [Fact]
    public void Clean_drops_the_table_and_the_next_call_rebuilds_it()
    {
        var digits = Encoding.ASCII.GetBytes("123456789");
        Crc32.Clean();
        Assert.Equal(0xCBF43926u, Crc32.AppendSlicingBy16(0, digits));
        Crc32.Init();
        Assert.Equal(0xCBF43926u, Crc32.Append(0, digits));
    }

    [Theory]
    [InlineData(-1, 1)]
    [InlineData(0, -1)]
    [InlineData(2, 2)]
    public void Bad_ranges_name_length(int offset, int length)
    {
        // The pair (2, 2) would end at 4 in a 3-byte array. Even a negative offset is reported
        // under the name length.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Crc32.Append(0, new byte[3], offset, length));
        Assert.Equal("length", e.ParamName);
    }

    [Fact]
    public void Null_input_names_input()
    {
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => Crc32.Append(0, null!)).ParamName);
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => Crc32.Append(0, null!, 0, 0)).ParamName);
    }
}
