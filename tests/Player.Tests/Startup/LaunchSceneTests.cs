/*
 * Starts the player on the demo build and judges each start by its exit code, its printed lines
 * and the pixels of its screenshots. Headless tests call PlayerApp.Run in this process or launch a
 * separate player; window tests launch one under Xvfb, and return early on machines that cannot
 * show it. Tests that must press a button go through RunClicking, which drives the window with a
 * shell script and xdotool, against a server that the test controls. Near and BrightPixels then
 * read the pictures at fixed places of the 1280 x 720 layout.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Engine.Testing;
using Packer.Scaffold;
using Player.Hosting;

namespace Player.Tests.Startup;

// The start: the launch scene from the app package, the settings from the dev server, the patch scene from its bundle.
public sealed class LaunchSceneTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own folder and
    /// begins without data from another; the demo build comes from the class fixture and is shared.
    /// </summary>
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-start-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly TempSandbox m_sandbox = new("player-launch-scene");
    private readonly DemoBuildFixture m_demo;

    public LaunchSceneTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        m_sandbox.Dispose();
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Fact]
    public void Without_an_app_package_the_start_says_so_in_one_line()
    {
        // Built content without the app package: the CDN half of the demo build alone.
        var build = Path.Combine(m_dir, "cdn-only");
        // Copied into a folder of the test's own, because the demo build is shared and taking its
        // app package away would break the other tests.
        foreach (var file in Directory.EnumerateFiles(m_demo.CdnFolder, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(build, "cdn", Path.GetRelativePath(m_demo.CdnFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var errors = new StringWriter();
        // Runs in this process, so the exit code comes back as the return value and the error text
        // lands in the StringWriter.
        var code = PlayerApp.Run(["--headless", "--frames", "3", "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", build], new StringWriter(), errors);

        Assert.Equal(PlayerApp.EXIT_NO_LAUNCH_SCENE, code);
        // The empty piece after the final line break is dropped, so Single fails on a second line
        // of text but not on the line ending.
        var line = Assert.Single(errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--sample", line);
    }

    [Fact]
    public void Headless_start_reaches_the_patch_scene()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The frame limit ends the run by itself; the test then rests on the exit code and on the
        // app package line in the output.
        var code = PlayerApp.Run(["--headless", "--frames", "330", "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder], output, errors);

        Assert.True(code == PlayerApp.EXIT_OK, output.ToString() + errors);
        Assert.Contains("Player: app package", output.ToString());
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void Window_shows_logo_advice_login_tips_and_the_patch_scene()
    {
        if (!WindowTestsCanRun())
        {
            return;
        }

        var shots = Path.Combine(m_dir, "shots");
        string Shot(string name) => Path.Combine(shots, name + ".png");
        // Each --shot-on pairs a text on the screen with the file to write, so the shots follow
        // what is shown and not a fixed time or frame number.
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
        // Copied out before the pixels are checked, so the pictures outlive a failed check;
        // Dispose deletes the folder they were written to.
        Keep(shots);

        var logo = PngImage.Load(Shot("launch-logo"));
        Assert.Equal((1280, 720), (logo.Width, logo.Height));
        // The emblem's blue ring and gold diamond, and the publisher's name under it.
        Assert.True(Near(logo[640, 225], "#2F63A8", 40), $"ring {logo[640, 225]}");
        Assert.True(Near(logo[640, 310], "#A8903A", 50), $"diamond {logo[640, 310]}");
        // The rectangle under the emblem holds 160 x 45 = 7200 pixels, and more than 200 of them
        // must be bright, which shows that text was drawn without depending on the exact glyph
        // shapes.
        Assert.True(BrightPixels(logo, 560, 430, 720, 475, 450) > 200, "name glyphs");

        var advice = PngImage.Load(Shot("launch-advice"));
        // This is the place of the gold diamond, whose red is about 168 (A8), so a red under 60
        // cannot be the logo still showing.
        Assert.True(advice[640, 310].R < 60, "the logo is gone from the advice screen");
        Assert.True(BrightPixels(advice, 300, 200, 980, 520, 350) > 500, "advice glyphs");

        var tips = PngImage.Load(Shot("launch-login-tips"));
        Assert.True(BrightPixels(tips, 500, 380, 780, 410, 300) > 100, "login tips glyphs");
        // Uses the advice text's threshold on the upper part of its area. It stops at y 360, above
        // the login tips at 380 to 410, so those cannot be counted by mistake.
        Assert.True(BrightPixels(tips, 300, 200, 980, 360, 350) == 0, "the advice screen is gone");

        var patch = PngImage.Load(Shot("patch-scene"));
        // Dark gradient, the centred title, the bar track across, the spinner at its left.
        Assert.True(patch[20, 20].B < 45 && patch[20, 700].B < 20 && patch[20, 20].B > patch[20, 700].B, $"gradient {patch[20, 20]} {patch[20, 700]}");
        Assert.True(BrightPixels(patch, 560, 140, 720, 185, 350) > 150, "title glyphs");
        Assert.True(BrightPixels(patch, 15, 655, 95, 705, 250) > 40, "version labels");
        var bar = patch[900, 560];
        // Either colour will do, since the shot does not fix the progress: the track runs from x
        // 140 to 1140, so x 900 is filled only once the bar passes about 76 percent.
        Assert.True(Near(bar, "#1F5283", 25) || Near(bar, "#17191E", 12), $"bar {bar}");
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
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

        // The channel emblem's green disc where the default logo has its blue ring.
        var png = PngImage.Load(shot);
        // The second point lies on the default logo's blue ring, so the check tells the two
        // emblems apart and does not merely find that something was drawn.
        foreach (var (x, y) in new[] { (580, 310), (640, 225) })
        {
            // Green must lead both other channels. The default ring, about (47, 99, 168), passes
            // the test against red (99 > 97) but fails the one against blue (99 > 188).
            var (r, g, b) = png[x, y];
            Assert.True(g > r + 50 && g > b + 20, $"green disc at {x},{y}: {png[x, y]}");
        }

        Assert.True(BrightPixels(png, 560, 430, 720, 475, 450) > 200, "name glyphs");
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void At_960x540_the_download_question_is_the_same_layout_scaled_down()
    {
        if (!WindowTestsCanRun())
        {
            return;
        }

        var shot = Path.Combine(m_dir, "shots", "patch-question-960x540.png");
        var (code, stdout, stderr) = PlayerProcess.Run(
            ["--size", "960x540", "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder, "--shot-on", "有新资源需要更新", shot],
            underXvfb: true);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        Keep(Path.GetDirectoryName(shot)!);

        // Three quarters of the 1280 x 720 places: card, buttons, the question's glyphs and the bar track.
        var png = PngImage.Load(shot);
        Assert.Equal((960, 540), (png.Width, png.Height));
        // Each place is the full-size one times 0.75: (640, 300) becomes (480, 225), and the
        // confirm button's (500, 430) becomes (375, 322). If the 1280 x 720 layout moves, these
        // numbers must move with it.
        Assert.True(Near(png[480, 225], "#282C38", 14), $"dialog {png[480, 225]}");
        Assert.True(Near(png[375, 322], "#326EC8", 30), $"confirm {png[375, 322]}");
        Assert.True(Near(png[510, 322], "#3A4050", 14), $"cancel {png[510, 322]}");
        Assert.True(BrightPixels(png, 315, 244, 645, 270, 450) > 150, "question glyphs");
        Assert.True(Near(png[675, 420], "#17191E", 12), $"bar track {png[675, 420]}");
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    public void Settings_server_down_shows_the_retry_popup_and_its_quit_button_ends_with_0()
    {
        // xdotool is needed as well as the display, because the test presses a button; without
        // either it returns early and counts as passed.
        if (!WindowTestsCanRun() || !PlayerProcess.CommandExists("xdotool"))
        {
            return;
        }

        // A settings server that drops every connection: the request fails, code 2.
        using var settings = TestHttpServer.Start();
        // A standing fault is used so that the start cannot get past the popup by asking again.
        settings.SetStandingFault("/setting", TestFault.ResetAfter(0));
        // The popup's quit button sits right of the card's centre, 70 units below it.
        var (code, stdout, log) = RunClicking(settings.BaseUrl + "/", [("网络连接失败，请点击重试", "launch-settings-failed"), ("资源更新", "never")], clickX: 730);
        Assert.True(code == 0, $"exit {code}: {stdout} {log}");
        Assert.Contains("网络连接失败，请点击重试", log);
        var shot = Path.Combine(m_dir, "shots", "launch-settings-failed.png");
        Keep(Path.GetDirectoryName(shot)!);
        var png = PngImage.Load(shot);
        // The card over the shaded screen, the blue retry button and the grey quit button.
        Assert.True(Near(png[640, 300], "#282C38", 14), $"card {png[640, 300]}");
        Assert.True(Near(png[500, 430], "#326EC8", 30), $"retry {png[500, 430]}");
        Assert.True(Near(png[680, 430], "#3A4050", 14), $"quit {png[680, 430]}");
        Assert.True(BrightPixels(png, 420, 310, 860, 370, 450) > 150, "popup text glyphs");
        // The second shot waits for the patch scene's text, so its missing file shows that the
        // start never went past the popup.
        Assert.False(File.Exists(Path.Combine(m_dir, "shots", "never.png")));
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void Window_patches_v1_to_v2_showing_each_step_and_the_next_start_shows_the_downloaded_scene()
    {
        if (!WindowTestsCanRun() || !PlayerProcess.CommandExists("xdotool"))
        {
            return;
        }

        // The demo's CDN served slowly enough that a download is seen under way.
        using var cdn = ServeDemoCdn(bytesPerSecond: 64 * 1024);
        var shots = Path.Combine(m_dir, "shots");
        // The click at x 550 lands on the confirm button, 90 to the left of the centre at 640, as
        // 730 is 90 to the right on the other button. Only the first shot triggers a click; the
        // later ones follow as the patch proceeds.
        var (code, stdout, log) = RunClicking(
            cdn.BaseUrl + "/",
            [
                ("有新资源需要更新", "patch-question"),
                // Bytes have arrived: the speed is no longer zero.
                ("re:速度[1-9]", "patch-download"),
                ("正在准备资源", "patch-extract"),
                ("正在检查资源完整性", "patch-check"),
                // The login scene starts the game's v2 code from the downloaded bundles.
                ("Winter Update", "patch-next-scene"),
            ],
            clickX: 550);
        Assert.True(code == 0, $"exit {code}: {stdout} {log} requests: " + string.Join(", ", cdn.Requests.Select(r => $"{r.Path} {r.Header("Range")} {r.Fault?.Kind}")));
        Keep(shots);
        var download = PngImage.Load(Path.Combine(shots, "patch-download.png"));

        // The question names the real size of the v1 -> v2 download, with the two buttons.
        Assert.Contains("Player: \"有新资源需要更新\" shown", log);
        var question = PngImage.Load(Path.Combine(shots, "patch-question.png"));
        Assert.True(Near(question[640, 300], "#282C38", 14), $"dialog {question[640, 300]}");
        Assert.True(Near(question[500, 430], "#326EC8", 30), $"confirm {question[500, 430]}");
        Assert.True(Near(question[680, 430], "#3A4050", 14), $"cancel {question[680, 430]}");
        Assert.True(BrightPixels(question, 420, 325, 860, 360, 450) > 200, "question glyphs");

        // Under way: the line tells speed, time left and sizes, and the bar is filled as far as the percentage says.
        var read = Regex.Match(log, "\"速度\\[1-9\\]\" shown.*\n.*the screen read: (.*)").Groups[1].Value;
        // If the log lacks the shot's line or the screen text after it, the captured group is an
        // empty string and this match fails, so the percentage is not parsed from nothing.
        Assert.Matches(@"速度[\d.]+[KMG]?B/s，剩余时间\d+(秒|分\d+秒|小时\d+分), [\d.]+[KMG]?B/[\d.]+[KMG]?B", read);
        // Taken from the text logged with the same shot, so the number and the bar in the picture
        // belong to nearly the same moment.
        var percent = int.Parse(Regex.Match(read, @"(\d+)%").Groups[1].Value, CultureInfo.InvariantCulture);
        var filled = 0;
        // Walks the whole track, 1000 pixels wide, along one row.
        for (var x = 140; x < 1140; x++)
        {
            filled += Near(download[x, 560], "#1F5283", 25) ? 1 : 0;
        }

        // Ten pixels make one percent: 420 filled pixels give 42, which agrees with a printed
        // figure from 39 to 45. The margin absorbs rounding and blurred edges.
        Assert.InRange(filled / 10f, percent - 3f, percent + 3f);
        Assert.True(BrightPixels(download, 140, 588, 700, 612, 300) > 200, "download line glyphs");

        Assert.True(BrightPixels(PngImage.Load(Path.Combine(shots, "patch-extract.png")), 140, 588, 400, 612, 300) > 60, "extraction line");
        Assert.True(BrightPixels(PngImage.Load(Path.Combine(shots, "patch-check.png")), 140, 588, 400, 612, 300) > 60, "check line");
        // The text read from the screen is on the line after the shot's own, and it must name game
        // code 2, so the new title alone is not enough.
        Assert.Matches("\"Winter Update\" shown.*\n.*the screen read: .*game code 2", log);
        var next = PngImage.Load(Path.Combine(shots, "patch-next-scene.png"));
        Assert.True(Near(next[20, 20], "#243B55", 8), $"game backdrop {next[20, 20]}");
        Assert.True(BrightPixels(next, 280, 30, 760, 75, 600) > 300, "game title glyphs");

        // The next start is up to date and shows the patch scene downloaded with v2 (its own check text).
        var second = Path.Combine(shots, "patch-v2-scene.png");
        // Reuses the data folder that the first run patched, and the same server; a fresh folder
        // would bring the download question back.
        var (code2, stdout2, stderr2) = PlayerProcess.Run(
            ["--data-dir", Path.Combine(m_dir, "data"), "--server", cdn.BaseUrl + "/", "--build", m_demo.BuildFolder, "--shot-on", "正在校验资源完整性，请稍候", second],
            underXvfb: true);
        Assert.True(code2 == 0, $"exit {code2}: {stdout2} {stderr2}");
        Assert.DoesNotContain("有新资源需要更新", stdout2);
        Keep(shots);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    public void Cancelling_the_download_question_quits_with_0()
    {
        if (!WindowTestsCanRun() || !PlayerProcess.CommandExists("xdotool"))
        {
            return;
        }

        // Zero means no drip, so the files are served at full speed.
        using var cdn = ServeDemoCdn(bytesPerSecond: 0);
        // The second shot waits for the download text and must not be written; x 730 is the cancel
        // button here.
        var (code, stdout, log) = RunClicking(cdn.BaseUrl + "/", [("有新资源需要更新", "question-before-cancel"), ("正在下载更新资源", "never")], clickX: 730);
        Assert.True(code == 0, $"exit {code}: {stdout} {log}");
        Assert.True(stdout.Contains("rc=0", StringComparison.Ordinal), stdout + log);
        Assert.False(File.Exists(Path.Combine(m_dir, "shots", "never.png")));
        // Only the size probes reached the archives: nothing was downloaded.
        Assert.All(cdn.Requests.Where(r => r.Path.Contains("/packages/", StringComparison.Ordinal)), r => Assert.Equal("bytes=0-0", r.Header("Range")));
    }

    // The demo's CDN folder and settings answer on a test server; a drip slows every file.
    private TestHttpServer ServeDemoCdn(long bytesPerSecond)
    {
        // The caller owns the returned server and disposes it.
        var server = TestHttpServer.Start(m_demo.CdnFolder);
        server.AddText("/setting", File.ReadAllText(m_demo.SettingsFile));
        if (bytesPerSecond > 0)
        {
            // The client joins the resource base (ending in "/") and "/" + the file's path, as the app does.
            var resources = Path.Combine(m_demo.CdnFolder, ResourcesPacker.Datas.ConstValue.RESOURCE_SERVER_PATH);
            foreach (var file in Directory.EnumerateFiles(resources, "*", SearchOption.AllDirectories))
            {
                // Request paths use forward slashes, so the separators of a Windows path are
                // turned round before the path becomes a fault's key.
                var path = Path.GetRelativePath(resources, file).Replace('\\', '/');
                // The catalog keeps its full speed; the drip is for the other files.
                if (path != "res_patch_catalog.bin")
                {
                    // The double slash is deliberate: the fault is set on the path as the client
                    // asks for it, and with a single slash it would name a different path.
                    server.SetStandingFault($"/{ResourcesPacker.Datas.ConstValue.RESOURCE_SERVER_PATH}//{path}", TestFault.Drip(bytesPerSecond));
                }
            }
        }

        return server;
    }

    // Runs the start in a window, clicks the button at (clickX, 430) once the first shot is taken and
    // waits for the player to end; the code is 0 only when the player ended by itself with 0.
    private (int Code, string Stdout, string Log) RunClicking(string url, (string Text, string Name)[] shots, int clickX)
    {
        // Made before the script starts, since the tests read the pictures from here.
        Directory.CreateDirectory(Path.Combine(m_dir, "shots"));
        var log = Path.Combine(m_dir, "player.log");
        // A "re:" prefix selects --shot-on-match and is cut off first. The text is put inside
        // single quotes in the script, so it must not contain one itself.
        var args = string.Concat(Array.ConvertAll(shots, s => s.Text.StartsWith("re:", StringComparison.Ordinal)
            ? $" --shot-on-match '{s.Text[3..]}' \"$DIR/shots/{s.Name}.png\""
            : $" --shot-on '{s.Text}' \"$DIR/shots/{s.Name}.png\""));
        // The player runs in the background so that the script can click. Each loop polls up to
        // 900 times, 0.1 s apart, about 90 seconds; a player still running after the second loop
        // is killed. The short sleeps leave the window time to settle around the mouse move.
        var script = string.Join('\n',
            "\"$DOTNET\" \"$PLAYER\" --data-dir \"$DIR/data\" --server \"$URL\" --build \"$BUILD\"" + args + " > \"$LOG\" 2>&1 &",
            "P=$!",
            "for i in $(seq 900); do grep -q 'screenshot written' \"$LOG\" && break; sleep 0.1; done",
            "sleep 0.3",
            $"xdotool mousemove {clickX} 430",
            "sleep 0.3",
            "xdotool click 1",
            "for i in $(seq 900); do kill -0 $P 2>/dev/null || break; sleep 0.1; done",
            "kill $P 2>/dev/null && echo 'the player did not end'",
            "wait $P",
            "echo \"rc=$?\"");
        // Paths and the address travel as environment variables, quoted where the script uses
        // them, so spaces in them do no harm.
        var (code, stdout, stderr) = PlayerProcess.RunScript(script, new Dictionary<string, string?>
        {
            ["DIR"] = m_dir,
            ["URL"] = url,
            ["BUILD"] = m_demo.BuildFolder,
            ["LOG"] = log,
        });
        // The player's output and errors both go to the log, so the returned Stdout holds just
        // what the script itself printed.
        var text = File.Exists(log) ? File.ReadAllText(log) : string.Empty;
        // The script ends with echo and so can succeed when the player failed; the player's own
        // code is in the rc line. A script code of 0 without rc=0 is reported as 1, and any other
        // script code is passed on.
        return (code == 0 && stdout.Contains("rc=0", StringComparison.Ordinal) ? 0 : code == 0 ? 1 : code, stdout + stderr, text);
    }

    private static bool WindowTestsCanRun() =>
        OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture == Architecture.X64 && XvfbDisplay.IsAvailable;

    // The pictures stay where a person can look at them.
    private static void Keep(string folder)
    {
        var target = Path.Combine(RepoPaths.Root, "artifacts", "screenshots");
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(folder, "*.png"))
        {
            // Overwriting lets a repeated run replace its earlier pictures.
            File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>
    /// Compares channel by channel, limits included: "#2F63A8" is (47, 99, 168), so a tolerance of
    /// 40 accepts a red from 7 to 87.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, string html, int tolerance)
    {
        var rgb = Convert.ToInt32(html.TrimStart('#'), 16);
        return Math.Abs(pixel.R - ((rgb >> 16) & 0xFF)) <= tolerance
            && Math.Abs(pixel.G - ((rgb >> 8) & 0xFF)) <= tolerance
            && Math.Abs(pixel.B - (rgb & 0xFF)) <= tolerance;
    }

    /// <summary>
    /// Counts the pixels whose three channels add up to more than the threshold, out of a possible
    /// 765. The right and bottom edges are excluded, so a rectangle from 560 to 720 is 160 wide.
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

    [Fact]
    public void An_app_package_without_a_launch_scene_stops_with_one_line_naming_the_key_that_ships_it()
    {
        // The smallest project, less its built-in resources: it builds, but the app has nothing to start from.
        var project = m_sandbox.PathOf("mygame");
        NewProject.Write(project);
        var pack = Path.Combine(project, NewProject.PACK_FILE);
        var text = File.ReadAllText(pack);
        // A template without this key gives -1, and the search on the next line then throws, so
        // the test cannot go on with an unchanged project.
        var start = text.IndexOf("\"BuiltinResources\"", StringComparison.Ordinal);
        // Takes the first closing brace after the key as the end of its object, which holds only
        // while that object has no nested object or brace in a string.
        var end = text.IndexOf('}', start) + 1;
        File.WriteAllText(pack, text[..start] + "\"BuiltinResources\": {}" + text[end..]);
        var build = Path.Combine(project, "build");
        Assert.Equal(Packer.Program.EXIT_OK, Packer.Program.Run(["build", pack, "--out", build, "--quiet"], new StringWriter(), new StringWriter()));

        // With --no-build the player uses the package exactly as it was just built.
        var run = PlayerProcess.Run(["--headless", "--frames", "5", "--content", project, "--no-build", "--build", build, "--data-dir", m_sandbox.PathOf("device")], underXvfb: false);
        Assert.Equal(PlayerApp.EXIT_NO_LAUNCH_SCENE, run.ExitCode);
        var line = Assert.Single(run.ErrorLines);
        Assert.Contains("holds no launch scene", line, StringComparison.Ordinal);
        // The message must name the key that was emptied above, so the reader learns which setting
        // to fill.
        Assert.Contains("\"BuiltinResources\"", line, StringComparison.Ordinal);
        Assert.False(run.ShowsInternals, run.Stderr);
    }
}
