using System;
using System.IO;
using System.Runtime.InteropServices;
using Engine.Testing;
using Packer.Build;

namespace Player.Tests.Scripting;

/// <summary>
/// The scripted run in a real window under Xvfb, served by the embedded dev server and by nginx, with a
/// screenshot of each step in artifacts/screenshots/ and a few pixels of each checked: the game of
/// version 1, a card turned, the same game started again (up to date, nothing asked), the patch question of version 2, the game of version 2, a child package
/// downloaded from the game (its background on the board) and deleted again.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.WINDOW)]
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class WindowScriptedRunTests : IDisposable
{
    private readonly ScriptedRunBench m_bench = new("window");

    public static string ShotFolder => Path.Combine(RepoPaths.Root, "artifacts", "screenshots");

    public void Dispose() => m_bench.Dispose();

    [Theory]
    [InlineData("dev-server")]
    [InlineData("nginx")]
    public void The_scripted_run_in_a_window_with_a_checked_screenshot_of_each_step(string server)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return; // the window library ships no other Linux build
        }

        Assert.True(XvfbDisplay.IsAvailable, "Xvfb is needed for the window tests (./test.sh installs it)");
        Directory.CreateDirectory(ShotFolder);
        string Shot(string name) => Path.Combine(ShotFolder, "scripted-run-" + (server == "nginx" ? "nginx-" : string.Empty) + name + ".png");

        m_bench.Publish(1, BuildTargets.Both);

        // nginx serves the build's CDN folder as it is, with the settings answer as a file beside it.
        using var nginx = server == "nginx" ? StartNginx() : null;
        string[] extra = nginx is null ? [] : ["--server", nginx.BaseUrl + "/"];
        var v1 = m_bench.Play([.. PlayerScripts.SeeGame(1, Shot("1-game-v1")), .. PlayerScripts.OpenFirstLevel(Shot("2-card-turned"))], window: true, extra: extra);
        Assert.True(v1.ExitCode == 0, v1.ToString());

        var menu = PngImage.Load(Shot("1-game-v1"));
        AssertNear(s_backdrop, menu[20, 360], "plain backdrop");
        AssertNear((0x3A, 0x8F, 0x5C), menu[940, 279], "the More content button");
        AssertNear((0x2A, 0x31, 0x45), menu[600, 410], "the third level's row");
        AssertNear((0x12, 0x15, 0x1F), menu[600, 470], "no fourth row in version 1");

        var board = PngImage.Load(Shot("2-card-turned"));
        AssertNear((230, 229, 221), board[410, 265], "the turned card's face");
        Assert.True(IsCardBack(board[660, 265]), "the next card lies face down: " + board[660, 265]);

        // Started again: up to date, nothing asked, the same game.
        var again = m_bench.Play(PlayerScripts.SeeGame(1, Shot("2b-started-again")), window: true, extra: extra);
        Assert.True(again.ExitCode == 0, again.ToString());
        Assert.Empty(again.Questions);
        var same = PngImage.Load(Shot("2b-started-again"));
        AssertNear((0x2A, 0x31, 0x45), same[600, 410], "the third level's row, started again");
        AssertNear((0x12, 0x15, 0x1F), same[600, 470], "still no fourth row");

        m_bench.Publish(2, BuildTargets.Cdn);
        if (nginx is not null)
        {
            CopySettings();
        }

        var v2 = m_bench.Play(
        [
            "wait ResPatchCanvas/Dialog",
            "frames 3",
            "screenshot " + Shot("3-patch-question"),
            "frames 2",
            .. PlayerScripts.SeeGame(2, Shot("4-game-v2")),
            // Signed in, the button says so.
            "click SignIn",
            "wait Account Signed in",
            "expect SignIn/Label Signed in",
            "frames 3",
            "screenshot " + Shot("4b-signed-in"),
            "frames 2",
            // Forest Pairs dealt by its seed (faces 3 2 3 2 4 1 1 4): three misses, then the four pairs
            // in seven moves, one past par and a half, rate two stars of three.
            "click Level1",
            "wait Board/LevelName Forest Pairs",
            .. Turns((0, 1), (0, 4), (1, 4), (0, 2), (1, 3), (4, 7), (5, 6)),
            "wait Board/Result Cleared in 7 moves!  \u2605\u2605\u2606",
            "frames 3",
            "screenshot " + Shot("4c-level-cleared"),
            "frames 2",
        ],
            window: true,
            extra: extra);
        Assert.True(v2.ExitCode == 0, v2.ToString());
        Assert.Contains(v2.Questions, q => q.StartsWith("DownloadUpdateRes:", StringComparison.Ordinal));
        var question = PngImage.Load(Shot("3-patch-question"));
        var confirm = question[490, 415];
        Assert.True(confirm.B > 150 && confirm.B > confirm.R + 60, "the dialog's blue confirm button: " + confirm);
        var panel = question[400, 300];
        Assert.True(panel.R > question[5, 5].R + 15, "the dialog's panel over the dark patch scene: " + panel);
        var game2 = PngImage.Load(Shot("4-game-v2"));
        AssertNear((0x2A, 0x31, 0x45), game2[600, 470], "version 2's fourth row");
        var cleared = PngImage.Load(Shot("4c-level-cleared"));
        // The rating's star glyphs, in the accent colour right of the result line's words: filled
        // stars cover far more of it than the asterisks they replace.
        var stars = CountNear(cleared, (0xF2, 0xB5, 0x44), 705, 640, 790, 680);
        Assert.True(stars > 150, $"the rating's stars after the result line ({stars} pixels of the accent colour)");

        var child = m_bench.Play(
        [
            .. PlayerScripts.SeeGame(2),
            .. PlayerScripts.DownloadPackage(1, Shot("5-package-installed")),
            .. PlayerScripts.OpenFirstLevel(Shot("6-board-with-background")),
            "click Board/Back",
            .. PlayerScripts.DeletePackage(1),
            "click Menu/MoreContent",
            "wait Package1/State Not downloaded",
            "frames 3",
            "screenshot " + Shot("7-package-deleted"),
            "frames 2",
        ],
            window: true,
            extra: extra);
        Assert.True(child.ExitCode == 0, child.ToString());
        var installed = PngImage.Load(Shot("5-package-installed"));
        AssertNear((0x3F, 0xA8, 0xF4), installed[600, 306], "the full progress bar");
        var forest = PngImage.Load(Shot("6-board-with-background"));
        var sky = forest[100, 300];
        Assert.True(sky.G > sky.R + 20 && sky.G > sky.B + 10, "the forest background behind the board: " + sky);
        // The header's light texts stand on a dark band over the light sky, beside and behind them.
        foreach (var (x, y) in new[] { (100, 100), (300, 92), (900, 47) })
        {
            var band = forest[x, y];
            Assert.True(band.R + band.G + band.B < 200, $"the dark header band at {x},{y}: {band}");
        }
        var deleted = PngImage.Load(Shot("7-package-deleted"));
        AssertNear((0x0E, 0x11, 0x19), deleted[600, 306], "the emptied progress bar");
    }

    private NginxServer StartNginx()
    {
        Assert.True(NginxServer.IsAvailable, "nginx is needed for the window run (./test.sh installs it)");
        CopySettings();
        return NginxServer.Start(m_bench.CdnFolder);
    }

    private void CopySettings() => File.Copy(Path.Combine(ScriptedRunBench.ContentFolder, "setting.json"), Path.Combine(m_bench.CdnFolder, "setting"), overwrite: true);

    private static readonly (byte R, byte G, byte B) s_backdrop = (0x24, 0x3B, 0x55);

    private static string[] Turns(params (int First, int Second)[] pairs)
    {
        var steps = new System.Collections.Generic.List<string>();
        foreach (var (first, second) in pairs)
        {
            // A missed pair shows for 0.8 s before it turns back.
            steps.AddRange(["click Grid/Card" + first, "click Grid/Card" + second, "frames 60"]);
        }

        return [.. steps];
    }

    private static int CountNear(PngImage png, (int R, int G, int B) color, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                count += Math.Abs(r - color.R) + Math.Abs(g - color.G) + Math.Abs(b - color.B) < 60 ? 1 : 0;
            }
        }

        return count;
    }

    private static bool IsCardBack((byte R, byte G, byte B) p) => p.B > 90 && p.B > p.R + 40 && p.G < 80;

    private static void AssertNear((int R, int G, int B) expected, (byte R, byte G, byte B) actual, string what)
    {
        const int TOLERANCE = 12;
        Assert.True(
            Math.Abs(expected.R - actual.R) <= TOLERANCE && Math.Abs(expected.G - actual.G) <= TOLERANCE && Math.Abs(expected.B - actual.B) <= TOLERANCE,
            $"{what}: expected about {expected}, found {actual}");
    }
}
