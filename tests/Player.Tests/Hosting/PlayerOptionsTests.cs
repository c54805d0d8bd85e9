/*
 * Checks how PlayerOptions.Parse turns arguments into options, without starting a player. Parse
 * returns the options and an empty error on success, or null and a message on refusal, and both
 * sides of that contract are tested. The accepted cases also cover values that Parse derives, such
 * as the fixed frame delta and the closing slash of the server address. The refused cases come in
 * two theories: one asks for some message, the other pins how it begins.
 */
using System.Linq;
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
        // FixedDelta has no flag of its own among these arguments. It follows from the others, and
        // stays false for an empty command line.
        Assert.True(o.FixedDelta);

        // Frames is null when the flag is absent, which keeps "no limit given" apart from a
        // number; 0 is refused as a value.
        var plain = PlayerOptions.Parse([], out _)!;
        Assert.Null(plain.Frames);
        Assert.False(plain.FixedDelta);
    }

    [Fact]
    public void Reads_the_server_flags()
    {
        var o = PlayerOptions.Parse(["--content", "c", "--build", "b", "--no-build"], out _)!;
        // --content and --build go together, and ServerUrl stays null without --server. Joining
        // --content with --server is refused further down.
        Assert.Equal(("c", "b", true, null), (o.ContentDir, o.BuildDir, o.NoBuild, o.ServerUrl));

        // The settings path and the resource folder are appended, so the base always ends in "/".
        Assert.Equal("https://cdn.example.com/game/", PlayerOptions.Parse(["--server", "https://cdn.example.com/game"], out _)!.ServerUrl);
        // A slash that is already there is not doubled, and --build is allowed beside --server.
        Assert.Equal("http://127.0.0.1:8080/", PlayerOptions.Parse(["--server", "http://127.0.0.1:8080/", "--build", "b"], out _)!.ServerUrl);
    }

    [Fact]
    public void Reads_the_scripted_run_flags()
    {
        // Both shot flags take two values, a text or pattern and then a file. The pattern accepts
        // 1% to 99%: in "100%" the digits after the 1 leave no % where one is needed, and "0%"
        // fails on its first digit. The lookbehind stops a match from starting inside a longer
        // number, such as the "10%" in "110%".
        var o = PlayerOptions.Parse(["--sample", "--channel", "10000", "--shot-on", "健康游戏忠告", "a.png", "--shot-on-match", "(?<!\\d)[1-9]\\d?%", "b.png"], out _)!;
        Assert.True(o.Sample);
        Assert.Equal(10000, o.Channel);
        Assert.Equal(["a.png", "b.png"], o.TextShots.Select(s => s.Path));
        // A plain text matches anywhere inside the screen's text, but it must be there in full:
        // the shorter screen text on the next line does not match.
        Assert.True(o.TextShots[0].Matches("抵制不良游戏 健康游戏忠告"));
        Assert.False(o.TextShots[0].Matches("健康游戏"));
        Assert.True(o.TextShots[1].Matches("资源更新40%"));
        Assert.False(o.TextShots[1].Matches("资源更新100%"));
        Assert.False(o.TextShots[1].Matches("资源更新0%"));
        Assert.True(o.FixedDelta);

        var plain = PlayerOptions.Parse([], out _)!;
        Assert.False(plain.Sample);
        Assert.Equal(0, plain.Channel);
        Assert.Empty(plain.TextShots);
    }

    /// <summary>
    /// Several rows follow a flag with another flag, such as --data-dir --reset: the second must
    /// not be swallowed as the first one's value. "12x12" is well formed and still refused, so a
    /// size is checked for its range as well as its form.
    /// </summary>
    [Theory]
    [InlineData("--channel", "ten")]
    [InlineData("--channel", null)]
    [InlineData("--shot-on", "资源更新")]
    [InlineData("--shot-on", "", "a.png")]
    [InlineData("--shot-on-match", "[1-9", "a.png")]
    [InlineData("--headless", "--shot-on", "资源更新", "a.png")]
    [InlineData("--server", "ftp://cdn.example.com/")]
    [InlineData("--server", "cdn.example.com")]
    [InlineData("--server", "http://cdn.example.com/?v=1")]
    [InlineData("--server", "--headless")]
    [InlineData("--content", "c", "--server", "http://127.0.0.1/")]
    [InlineData("--build", "--no-build")]
    [InlineData("--content", null)]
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
        // A null in a row means "no further argument" and is removed here, so the row "--channel",
        // null is parsed as the flag alone.
        var list = System.Array.FindAll(args, a => a is not null)!;
        Assert.Null(PlayerOptions.Parse(list!, out var error));
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Each text is the start of the message. The pattern row stops after its colon, which leaves
    /// the wording that follows open.
    /// </summary>
    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--frames", "3", "--frames", "4"], "--frames is given twice" },
        { ["--headless", "--headless"], "--headless is given twice" },
        { ["--frobnicate"], "unknown argument '--frobnicate'" },
        { ["extra"], "unknown argument 'extra'" },
        { ["--frames"], "--frames needs a whole number of frames, at least 1" },
        { ["--size", "wide"], "--size needs WIDTHxHEIGHT, e.g. 1280x720" },
        { ["--size", "63x100"], "--size needs WIDTHxHEIGHT, e.g. 1280x720" },
        { ["--shot-on", "资源更新"], "--shot-on needs a text and a file path" },
        { ["--shot-on", "", "a.png"], "--shot-on needs a text and a file path" },
        { ["--shot-on-match", "[1-9", "a.png"], "--shot-on-match: '[1-9' is not a pattern: " },
        { ["--headless", "--screenshot", "a.png"], "screenshots need a window; --screenshot, --shot-on or --shot-on-match cannot be combined with --headless" },
        { ["--headless", "--shot-on", "a", "a.png"], "screenshots need a window; --screenshot, --shot-on or --shot-on-match cannot be combined with --headless" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Each_bad_argument_is_named_in_one_line(string[] args, string error)
    {
        Assert.Null(PlayerOptions.Parse(args, out var problem));
        // Parse gives the bare message, without the "Player: " that the running program prints
        // before it.
        Assert.StartsWith(error, problem, System.StringComparison.Ordinal);
    }

    [Fact]
    public void Shots_keep_the_order_given_across_both_flags_and_help_and_version_are_asked_for()
    {
        // Unlike --frames, the shot flags may be repeated. Mixing the two kinds matters: grouping
        // the shots by flag would give a, c, b and fail the order check.
        var o = PlayerOptions.Parse(["--shot-on-match", "速度[1-9]", "a.png", "--shot-on", "资源更新", "b.png", "--shot-on-match", "^x$", "c.png"], out _)!;
        Assert.Equal(["a.png", "b.png", "c.png"], o.TextShots.Select(s => s.Path));
        // Pattern is set for --shot-on-match and null for --shot-on, which is how the two kinds
        // are told apart.
        Assert.Equal([true, false, true], o.TextShots.Select(s => s.Pattern is not null));

        Assert.True(PlayerOptions.Parse(["-h"], out _)!.ShowHelp);
        // Help is also recognised after other valid flags, not just as the sole argument.
        Assert.True(PlayerOptions.Parse(["--frames", "3", "--help"], out _)!.ShowHelp);
        var version = PlayerOptions.Parse(["--version"], out _)!;
        Assert.True(version.ShowVersion);
        Assert.False(version.ShowHelp);
    }
}
