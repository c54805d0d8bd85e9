/*
 * Checks that colours survive conversion between HTML text, bytes and a packed integer, and that
 * out-of-range values are clamped.
 */
using Engine.Core;

// Not Engine.Tests.Core: that would hide Engine.Core from the "Core.X" names other test folders use.
namespace Engine.Tests.CoreObjects;

public sealed class ColorTests
{
    /// <summary>
    /// The "#" is optional, digits may be in either case, and six digits mean full alpha. In the
    /// first row the last pair, 80, gives alpha 128.
    /// </summary>
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("00FF00", 0, 255, 0, 255)]
    [InlineData("#0000ffff", 0, 0, 255, 255)]
    public void Html_text_parses_to_bytes_and_back(string text, byte r, byte g, byte b, byte a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal((r, g, b, a), c.ToBytes());
        Assert.True(Color.TryParseHtml(c.ToHtml(), out var again));
        Assert.Equal(c, again);
        Assert.Equal(c, Color.FromRgba32(c.ToRgba32()));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    public void Malformed_html_text_is_refused(string? text) => Assert.False(Color.TryParseHtml(text, out _));

    [Fact]
    public void Channels_clamp_when_packed_and_lerp_clamps_its_weight()
    {
        // 0.5 * 255 is 127.5 and must round to 128, not be cut to 127. The omitted alpha counts as
        // 1.
        Assert.Equal(((byte)255, (byte)0, (byte)128, (byte)255), new Color(2f, -1f, 0.5f).ToBytes());
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), Color.Lerp(Color.Black, Color.White, 0.5f));
        Assert.Equal(Color.White, Color.Lerp(Color.Black, Color.White, 3f));
        Assert.Equal(0.25f, Color.White.WithAlpha(0.25f).A);
    }
}
