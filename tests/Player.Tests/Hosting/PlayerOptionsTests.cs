using Player.Hosting;

namespace Player.Tests.Hosting;

public sealed class PlayerOptionsTests
{
    [Fact]
    public void Reads_every_flag()
    {
        var o = PlayerOptions.Parse(["--frames", "12", "--screenshot", "out/a.png", "--data-dir", "d", "--reset", "--size", "800x600"], out var error);
        Assert.NotNull(o);
        Assert.Equal(string.Empty, error);
        Assert.Equal(12, o.Frames);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal("d", o.DataDir);
        Assert.True(o.Reset);
        Assert.False(o.Headless);
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.True(o.FixedDelta);

        var plain = PlayerOptions.Parse([], out _)!;
        Assert.Null(plain.Frames);
        Assert.False(plain.FixedDelta);
    }

    [Theory]
    [InlineData("--frames", "unknown")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--screenshot", "")]
    [InlineData("--data-dir", "--reset")]
    [InlineData("--size", "12x12")]
    [InlineData("--size", "wide")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--bogus", null)]
    public void Refuses_bad_arguments_with_a_message(params string?[] args)
    {
        var list = System.Array.FindAll(args, a => a is not null)!;
        Assert.Null(PlayerOptions.Parse(list!, out var error));
        Assert.NotEmpty(error);
    }
}
