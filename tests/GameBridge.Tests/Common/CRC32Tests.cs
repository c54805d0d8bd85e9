/*
 * Checks CRC32.CalcCRC against Expected, which starts from all ones, passes one byte per UTF-16
 * unit through Step and then one more byte for the length.
 */
using GameBridge.Common;

namespace GameBridge.Tests.Common;

public sealed class CRC32Tests
{
    // The table step written out bit by bit, apart from the library's tables.
    private static uint Step(uint crc, byte b)
    {
        crc ^= b;
        for (var k = 0; k < 8; k++)
        {
            // The low bit leaves first, so this is the reflected form of the polynomial.
            crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }

        return crc;
    }

    private static uint Expected(string s)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var c in s)
        {
            // The cast drops the high byte: 角 is U+89D2 and goes in as 0xD2.
            crc = Step(crc, (byte)c);
        }

        // Only the length modulo 256 counts: 1000 is 0x3E8 and goes in as 0xE8.
        return Step(crc, (byte)s.Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("GamePlay.GameApp")]
    [InlineData("角色消息通知")]
    public void Takes_the_low_byte_of_each_code_unit_and_of_the_length_without_a_final_complement(string s)
        => Assert.Equal(Expected(s), CRC32.CalcCRC(s));

    [Fact]
    public void The_empty_string_is_one_zero_byte_step_from_all_ones()
        => Assert.Equal(Step(0xFFFFFFFFu, 0), CRC32.CalcCRC(string.Empty));

    [Fact]
    public void Long_strings_and_lengths_past_255_use_the_lengths_low_byte()
    {
        var s = new string('x', 1000);
        Assert.Equal(Expected(s), CRC32.CalcCRC(s));
    }

    [Fact]
    public void A_null_string_is_an_error()
        => Assert.Throws<System.ArgumentNullException>(() => CRC32.CalcCRC(null!));
}
