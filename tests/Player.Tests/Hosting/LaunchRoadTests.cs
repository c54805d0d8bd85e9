/*
 * Drives the player along its start, from the launch scene towards the patch scene, in two ways.
 * The headless tests call PlayerApp.Run in this process and read its exit code and output; the
 * window tests start a child process under Xvfb, have it save a picture when a given text appears,
 * and probe the pixels. Near compares one pixel with a colour, BrightPixels counts lit pixels in a
 * box to detect text, and Keep copies the pictures out of the temp folder before Dispose deletes
 * it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Engine.Testing;
using Player.Hosting;

namespace Player.Tests.Hosting;

// The main road: the launch scene from the app package, the settings from the dev server, the patch scene from its bundle.
public sealed class LaunchRoadTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-road-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public LaunchRoadTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Fact]
    public void Without_an_app_package_the_main_road_says_so_in_one_line()
    {
        // Built content without the app package: the CDN half of the demo build alone.
        var build = Path.Combine(m_dir, "cdn-only");
        // The copy goes to a root of its own, so the fixture's build stays whole for the other
        // tests of the class.
        foreach (var file in Directory.EnumerateFiles(m_demo.CdnFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(build, "cdn", Path.GetRelativePath(m_demo.CdnFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var errors = new StringWriter();
        var code = PlayerApp.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", build], new StringWriter(), errors);

        Assert.Equal(PlayerApp.EXIT_NO_LAUNCH_SCENE, code);
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--sample", line);
    }

    [Fact]
    public void Headless_main_road_reaches_the_patch_scene()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = PlayerApp.Run(["--headless", "--frames", "330", "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder], output, errors);

        Assert.True(code == PlayerApp.EXIT_OK, output.ToString() + errors);
        Assert.Contains("Player: app package", output.ToString());
    }

    [Fact]
    public void Window_shows_logo_advice_login_tips_and_the_patch_scene()
    {
        if (!WindowTestsCanRun())
        {
            return;
        }

        var shots = Path.Combine(m_dir, "shots");
        string Shot(string name) => Path.Combine(shots, name + ".png");
        // Each --shot-on pairs a text on screen with the file that receives its picture.
        var (code, stdout, stderr) = PlayerProcess.Run(
            [
                "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder,
                "--shot-on", "维萨罗互动娱乐", Shot("launch-logo"),
                "--shot-on", "健康游戏忠告", Shot("launch-advice"),
                "--shot-on", "正在连接服务器", Shot("launch-login-tips"),
                "--shot-on", "资源更新", Shot("patch-scene"),
            ],
            underXvfb: true);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        Assert.DoesNotContain("no Chinese font", stderr);
        // Copied before the pixel checks, so the pictures are there to look at when a check fails.
        Keep(shots);

        var logo = PngImage.Load(Shot("launch-logo"));
        // The sample points and boxes below are absolute pixels and hold for this size alone.
        Assert.Equal((1280, 720), (logo.Width, logo.Height));
        // The emblem's blue ring and gold diamond, and the publisher's name under it.
        Assert.True(Near(logo[640, 225], "#2F63A8", 40), $"ring {logo[640, 225]}");
        Assert.True(Near(logo[640, 310], "#A8903A", 50), $"diamond {logo[640, 310]}");
        Assert.True(BrightPixels(logo, 560, 430, 720, 475, 450) > 200, "name glyphs");

        var advice = PngImage.Load(Shot("launch-advice"));
        // This is the diamond's pixel from above, where red had to be at least 168 - 50 = 118, so
        // a value below 60 means the logo is no longer drawn there.
        Assert.True(advice[640, 310].R < 60, "the logo is gone from the advice screen");
        Assert.True(BrightPixels(advice, 300, 200, 980, 520, 350) > 500, "advice glyphs");

        var tips = PngImage.Load(Shot("launch-login-tips"));
        Assert.True(BrightPixels(tips, 500, 380, 780, 410, 300) > 100, "login tips glyphs");
        // The box covers the upper part of the advice text and ends at y 360, above the tips box
        // that starts at 380, so the tips are not counted; a single bright pixel fails.
        Assert.True(BrightPixels(tips, 300, 200, 980, 360, 350) == 0, "the advice screen is gone");

        var patch = PngImage.Load(Shot("patch-scene"));
        // Dark gradient, the centred title, the bar track across, the spinner at its left.
        Assert.True(patch[20, 20].B < 45 && patch[20, 700].B < 20 && patch[20, 20].B > patch[20, 700].B, $"gradient {patch[20, 20]} {patch[20, 700]}");
        Assert.True(BrightPixels(patch, 560, 140, 720, 185, 350) > 150, "title glyphs");
        Assert.True(BrightPixels(patch, 15, 655, 95, 705, 250) > 40, "version labels");
        var bar = patch[900, 560];
        // Either colour passes, so the check does not depend on how far the bar has filled when
        // the picture is taken.
        Assert.True(Near(bar, "#1F5283", 25) || Near(bar, "#17191E", 12), $"bar {bar}");
    }

    [Fact]
    public void Channel_10000_shows_the_channel_logo()
    {
        if (!WindowTestsCanRun())
        {
            return;
        }

        var shot = Path.Combine(m_dir, "shots", "launch-channel-logo.png");
        var (code, stdout, stderr) = PlayerProcess.Run(
            ["--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder, "--channel", "10000", "--shot-on", "渠道合作版", shot],
            underXvfb: true);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        Keep(Path.GetDirectoryName(shot)!);
        Assert.True(File.Exists(shot));
    }

    [Fact]
    public void Settings_server_down_shows_the_retry_popup_and_its_quit_button_ends_with_0()
    {
        if (!WindowTestsCanRun() || !PlayerProcess.CommandExists("xdotool"))
        {
            return;
        }

        // A settings server that drops every connection: the request fails, code 2.
        using var settings = TestHttpServer.Start();
        settings.SetStandingFault("/setting", TestFault.ResetAfter(0));
        var url = settings.BaseUrl + "/";
        // The shell opens $LOG for the player's output before the player runs, so the folder has
        // to exist already.
        Directory.CreateDirectory(m_dir);
        var shot = Path.Combine(m_dir, "shots", "launch-settings-failed.png");
        var log = Path.Combine(m_dir, "player.log");

        // The popup's quit button sits right of the card's centre, 70 units below it.
        var script = string.Join('\n',
            "\"$DOTNET\" \"$PLAYER\" --data-dir \"$DIR/data\" --server \"$URL\" --build \"$BUILD\" --shot-on '网络连接失败，请点击重试' \"$SHOT\" --shot-on '资源更新' \"$DIR/never.png\" > \"$LOG\" 2>&1 &",
            "P=$!",
            "for i in $(seq 900); do grep -q 'screenshot written' \"$LOG\" && break; sleep 0.1; done",
            "sleep 0.3",
            "xdotool mousemove 730 430",
            "sleep 0.3",
            "xdotool click 1",
            "for i in $(seq 100); do kill -0 $P 2>/dev/null || break; sleep 0.1; done",
            "kill $P 2>/dev/null && echo 'the quit button did not end the player'",
            "wait $P",
            "echo \"rc=$?\"",
            "cat \"$LOG\"");
        // The script waits up to 90 s (900 times 0.1) for the picture and clicks at (730, 430),
        // which is 70 below the centre of a 1280 by 720 screen. It then gives the player about 10
        // s to end before killing it. Paths and the URL go in as environment variables, so the
        // script text needs no escaping of their contents.
        var (code, stdout, stderr) = PlayerProcess.RunScript(script, new Dictionary<string, string?>
        {
            ["DIR"] = m_dir,
            ["URL"] = url,
            ["BUILD"] = m_demo.BuildFolder,
            ["SHOT"] = shot,
            ["LOG"] = log,
        });

        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        // The exit code above belongs to the script, whose last command is cat; the player's own
        // code comes from wait and is printed as the rc line.
        Assert.True(stdout.Contains("rc=0", StringComparison.Ordinal), stdout);
        Assert.Contains("网络连接失败，请点击重试", File.ReadAllText(log));
        Keep(Path.GetDirectoryName(shot)!);
        var png = PngImage.Load(shot);
        // The card over the shaded screen, the blue retry button and the grey quit button.
        Assert.True(Near(png[640, 300], "#282C38", 14), $"card {png[640, 300]}");
        Assert.True(Near(png[500, 430], "#326EC8", 30), $"retry {png[500, 430]}");
        Assert.True(Near(png[680, 430], "#3A4050", 14), $"quit {png[680, 430]}");
        Assert.True(BrightPixels(png, 420, 310, 860, 370, 450) > 150, "popup text glyphs");
        // This file is tied to the patch scene's text, so its absence shows that the launch
        // stopped at the popup.
        Assert.False(File.Exists(Path.Combine(m_dir, "never.png")));
    }

    /// <summary>
    /// Callers return early on false, so their tests then pass without opening a window.
    /// </summary>
    private static bool WindowTestsCanRun() =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 && PlayerProcess.CommandExists("xvfb-run");

    // The pictures stay where a person can look at them.
    private static void Keep(string folder)
    {
        // One flat folder takes the pictures of several tests, so file names must differ between
        // them; a later run replaces the earlier pictures.
        var target = Path.Combine(PlayerProcess.RepoRoot(), "artifacts", "screenshots");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
        {
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    private static bool Near((byte R, byte G, byte B) pixel, string html, int tolerance)
    {
        // The text "#2F63A8" parses to red 47, green 99 and blue 168; with tolerance 40 a red from
        // 7 to 87 passes, and the three channels must all pass.
        var rgb = Convert.ToInt32(html.TrimStart('#'), 16);
        return Math.Abs(pixel.R - ((rgb >> 16) & 0xFF)) <= tolerance
            && Math.Abs(pixel.G - ((rgb >> 8) & 0xFF)) <= tolerance
            && Math.Abs(pixel.B - (rgb & 0xFF)) <= tolerance;
    }

    /// <summary>
    /// The box is half-open, with x1 and y1 outside it: 560 to 720 by 430 to 475 covers 160 x 45 =
    /// 7200 pixels. The threshold applies to the sum of the channels, 0 to 765, and must be
    /// exceeded, so 450 asks for an average above 150.
    /// </summary>
    private static int BrightPixels(PngImage png, int x0, int y0, int x1, int y1, int threshold)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                count += r + g + b > threshold ? 1 : 0;
            }
        }

        return count;
    }
}
