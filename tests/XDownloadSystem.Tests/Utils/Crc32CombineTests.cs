/*
 * Checks that the CRCs of two adjacent parts, each started from 0, combine with the second part's
 * length into the CRC of the whole, even when the first part is empty.
 */
using Engine.Checksums;
using Engine.Testing;
using XDownloadSystem.Utils;

namespace XDownloadSystem.Tests.Utils;

public sealed class Crc32CombineTests
{
    [Theory]
    [InlineData(0, 10)]
    [InlineData(1, 1)]
    [InlineData(1000, 4096)]
    [InlineData(70_000, 3)]
    public void Combining_two_crcs_equals_the_crc_of_both_parts(int first, int second)
    {
        var data = TempSandbox.Pattern(first + second, 5);
        var a = Crc32.Append(0, data, 0, first);
        var b = Crc32.Append(0, data, first, second);
        Assert.Equal(Crc32.Append(0, data), Crc32Combine.Combine(a, b, second));
    }
}
