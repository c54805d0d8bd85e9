using System;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class XorScrambleTests
{
    // Key lengths around the vector path's bounds (a 32-byte hash string, the configuration's 8 bytes, one past 64),
    // positions inside and past a key, lengths below, at and above two vector patterns.
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(8, 3, 200)]
    [InlineData(32, 0, 4096)]
    [InlineData(32, 45, 100_003)]
    [InlineData(7, 1_000_000_007, 3_333)]
    [InlineData(64, 63, 8_191)]
    [InlineData(65, 10, 9_000)]
    [InlineData(33, 5, 64)]
    public void Each_byte_is_xored_with_the_key_byte_of_its_absolute_position(int keyLength, long position, int length)
    {
        var random = new Random(keyLength * 31 + length);
        var key = new byte[keyLength];
        var data = new byte[length];
        random.NextBytes(key);
        random.NextBytes(data);
        var expected = (byte[])data.Clone();
        for (var i = 0; i < expected.Length; i++)
        {
            expected[i] ^= key[(int)((position + i) % keyLength)];
        }

        var scrambled = (byte[])data.Clone();
        XorScramble.Apply(scrambled, position, key);
        Assert.Equal(expected, scrambled);

        // The same call descrambles, also in two pieces split anywhere.
        var split = length / 3;
        XorScramble.Apply(scrambled.AsSpan(0, split), position, key);
        XorScramble.Apply(scrambled.AsSpan(split), position + split, key);
        Assert.Equal(data, scrambled);
    }

    [Fact]
    public void An_empty_key_is_an_out_of_range_error_once_there_is_data()
    {
        XorScramble.Apply([], 0, []);
        Assert.Throws<IndexOutOfRangeException>(() => XorScramble.Apply(new byte[1], 0, []));
    }
}
