/*
 * Starts the player as a child process and compares its exit code, error stream and console text
 * with what a user should see. The test data is static and cannot know the temporary paths, so it
 * writes {dir} and {build}, and Fill puts the real folders into both the arguments and the
 * expected messages. The constructor lays out an empty build folder and a plain file that several
 * rows rely on. The other tests cover the help text, a server used without an app package, and a
 * font override that names no file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;

namespace Player.Tests.Hosting;

/// <summary>The player's bad inputs through the real command line: one line each and the documented exit code.</summary>
public sealed class PlayerCommandLineTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-cli-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public PlayerCommandLineTests(DemoBuildFixture demo)
    {
        m_demo = demo;
        // Creating the subfolder also creates m_dir, so this has to come before the file is
        // written. "empty-build" exists but has no catalog, and "a-file" stands where a row needs
        // a folder to be impossible.
        Directory.CreateDirectory(Path.Combine(m_dir, "empty-build"));
        File.WriteAllText(Path.Combine(m_dir, "a-file"), "not a folder");
    }

    /// <summary>
    /// No existence check is needed, since the constructor has always created the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Each row holds the arguments, the exit code and the start of the expected line. MemberData
    /// reads this without an instance, hence the placeholders. The two screenshot rows have no
    /// --headless and run with DISPLAY unset, yet expect 1 and not 3: the target path is checked
    /// before a window is tried. A data folder that cannot exist counts as a bad argument, 2, while
    /// absent content is 4.
    /// </summary>
    public static TheoryData<string[], int, string> BadInputs => new()
    {
        { ["--frames", "3", "--frames", "4"], 2, "Player: --frames is given twice" },
        { ["--headless", "--frames", "1", "--data-dir", "{dir}/data", "--no-build", "--build", "{dir}/empty-build"], 4, "Player: no built content in {dir}/empty-build (no cdn/vessarores/android/res_patch_catalog.bin); build it first, without --no-build" },
        { ["--headless", "--frames", "1", "--data-dir", "{dir}/data", "--no-build", "--build", "{dir}/missing"], 4, "Player: no built content in {dir}/missing" },
        { ["--headless", "--frames", "1", "--data-dir", "{dir}/data", "--content", "{dir}/missing"], 4, "Player: '{dir}/missing' holds no pack.v1.json" },
        { ["--frames", "1", "--data-dir", "{dir}/data", "--no-build", "--build", "{build}", "--screenshot", "{dir}/a-file/shot.png"], 1, "Player: cannot write the screenshot to {dir}/a-file/shot.png: {dir}/a-file is a file, not a folder" },
        { ["--frames", "1", "--data-dir", "{dir}/data", "--no-build", "--build", "{build}", "--screenshot", "{dir}"], 1, "Player: cannot write the screenshot to {dir}: it is a folder" },
        { ["--headless", "--frames", "1", "--data-dir", "{dir}/a-file", "--no-build", "--build", "{build}"], 2, "Player: --data-dir {dir}/a-file cannot be a folder: {dir}/a-file is a file" },
        { ["--headless", "--frames", "1", "--data-dir", "{dir}/a-file/device", "--no-build", "--build", "{build}"], 2, "Player: --data-dir {dir}/a-file/device cannot be a folder: {dir}/a-file is a file" },
    };

    [Theory]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [MemberData(nameof(BadInputs))]
    public void Each_bad_input_is_one_line_and_its_exit_code(string[] args, int code, string line)
    {
        var (exit, _, stderr) = PlayerProcess.Run(args.Select(Fill), underXvfb: false, new Dictionary<string, string?> { ["DISPLAY"] = null });

        Assert.True(exit == code, $"exit {exit}: {stderr}");
        // Trimming also removes a carriage return, and entries left empty are dropped, so blank
        // lines do not count.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Single fails on no line as well as on two, and returns the one it found.
        var only = Assert.Single(lines);
        Assert.StartsWith(Fill(line), only, StringComparison.Ordinal);
        // A stack trace would name its exception type, so this catches a failure that was printed
        // raw.
        Assert.DoesNotContain("Exception", stderr, StringComparison.Ordinal);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void Help_lists_every_flag_and_the_exit_codes()
    {
        var (exit, stdout, _) = PlayerProcess.Run(["--help"], underXvfb: false);

        Assert.Equal(0, exit);
        foreach (var flag in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--reset", "--size", "--content", "--build", "--no-build", "--server", "--sample", "--channel", "--shot-on", "--confirm-all", "--script", "--report", "-h, --help", "--version", "VESSARO_FONT" })
        {
            // Two leading spaces tell an entry in the flag list from a mention inside some
            // description. VESSARO_FONT gets its two spaces added first, so for that name it is
            // enough to appear anywhere.
            Assert.Contains("  " + flag, stdout.Replace("VESSARO_FONT", "  VESSARO_FONT", StringComparison.Ordinal), StringComparison.Ordinal);
        }

        // The spacing is part of the match. A new or renumbered exit code needs its line changed
        // here and in the help text together.
        foreach (var line in new[] { "Exit codes:", "  0  ok", "  1  screenshot not written", "  2  bad arguments", "  3  no display (pass --headless)",
            "  4  content missing, no built content or build failed", "  5  no app package for the launch scene (pass --sample)", "  6  a script step failed (its line is printed)",
            "  7  the game was not reached", "  8  the data folder is in use by another player", "VESSARO_WAIT_FRAMES=N" })
        {
            Assert.Contains(line, stdout, StringComparison.Ordinal);
        }
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void A_server_without_an_app_package_says_so_and_the_console_shows_text_without_markup()
    {
        // The global:: prefix starts the lookup at the root namespace, not in the Player
        // namespaces that enclose this class.
        using var server = global::DevServer.DevServerHost.Start(new global::DevServer.DevServerOptions { CdnRoot = m_demo.CdnFolder, SettingsFile = m_demo.SettingsFile });

        // The same empty folder ends the run with 4 under --no-build. With --server the content
        // comes from elsewhere, so the missing package is just reported and the run goes on to
        // exit 0.
        var (exit, stdout, stderr) = PlayerProcess.Run(["--sample", "--headless", "--frames", "3", "--data-dir", Fill("{dir}/data"), "--server", server.BaseUrl, "--build", Fill("{dir}/empty-build")], underXvfb: false);

        Assert.True(exit == 0, stderr);
        Assert.Contains($"Player: no app package in {Fill("{dir}/empty-build/app")}; running without the shipped content", stdout, StringComparison.Ordinal);
        Assert.Contains("Player: 公告：Welcome to the Vessaro demo.", stdout, StringComparison.Ordinal);
        // The notice reaches the console as plain text; an opening colour tag or any closing tag
        // left in the output fails the test.
        Assert.DoesNotContain("<color", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("</", stdout, StringComparison.Ordinal);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void A_font_override_that_does_not_exist_is_a_warning()
    {
        if (!XvfbDisplay.IsAvailable)
        {
            return;
        }

        // The path is never created. The run must still end with 0, and the warning has to repeat
        // the path as it was given.
        var missing = Fill("{dir}/no-such-font.ttf");
        var (exit, _, stderr) = PlayerProcess.Run(["--sample", "--frames", "2", "--data-dir", Fill("{dir}/data"), "--no-build", "--build", m_demo.BuildFolder], underXvfb: true,
            new Dictionary<string, string?> { ["VESSARO_FONT"] = missing });

        Assert.True(exit == 0, stderr);
        Assert.Contains($"Player: warning: VESSARO_FONT names a font that does not exist: {missing}; using the system font.", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Text without a placeholder comes back unchanged. "{dir}/a-file" becomes m_dir followed by
    /// "/a-file". The braces are literal characters, so a caller must not write them directly in an
    /// interpolated string.
    /// </summary>
    private string Fill(string text) => text.Replace("{dir}", m_dir, StringComparison.Ordinal).Replace("{build}", m_demo.BuildFolder, StringComparison.Ordinal);
}
