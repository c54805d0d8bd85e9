/*
 * Runs the player in a child process under Xvfb and judges the PNG files it writes by their
 * pixels. Near compares one pixel with a colour, and BrightPixels counts light pixels in a
 * rectangle to show that text was drawn. The coordinates are fixed to a 1280 by 720 image and to
 * the scene's layout at a given moment, so a layout change means new coordinates here. Two tests
 * copy their picture to artifacts/screenshots before looking at it, because Dispose deletes m_dir
 * even when an assertion fails.
 */
using System;
using System.IO;
using System.Runtime.InteropServices;
using Engine.Testing;

namespace Player.Tests.Hosting;

/// <summary>
/// The trait is set on the class, so a filter on the window category takes in all its tests at
/// once.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.WINDOW)]
public sealed class ScreenshotTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-shot-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public ScreenshotTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        // The tests may return early on other systems, before anything has created the folder.
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    /// <summary>
    /// The colour is read as hex RRGGBB and split by shifts: "#2C72BC" gives 44, 114 and 188. Each
    /// channel must be within the tolerance by itself, limits included, so with 20 the red may run
    /// from 24 to 64.
    /// </summary>
    private static bool Near((byte R, byte G, byte B) pixel, string html, int tolerance = 12)
    {
        var rgb = Convert.ToInt32(html.TrimStart('#'), 16);
        return Math.Abs(pixel.R - ((rgb >> 16) & 0xFF)) <= tolerance
            && Math.Abs(pixel.G - ((rgb >> 8) & 0xFF)) <= tolerance
            && Math.Abs(pixel.B - (rgb & 0xFF)) <= tolerance;
    }

    /// <summary>
    /// x1 and y1 are exclusive. A pixel counts when its channels add up to more than 500 of 765: a
    /// grey of 167 per channel (501) counts, one of 166 (498) does not.
    /// </summary>
    private static int BrightPixels(PngImage png, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = png[x, y];
                count += r + g + b > 500 ? 1 : 0;
            }
        }

        return count;
    }

    [Fact]
    public void The_sample_scene_screenshot_shows_the_bar_the_dialog_the_clipped_list_and_Chinese_text()
    {
        // No native window library exists for linux-arm64; the windowed player runs on x64 only.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return;
        }

        // On x64 Linux a missing Xvfb is a failure, not a quiet pass, so the picture checks cannot
        // drop out unnoticed.
        Assert.True(XvfbDisplay.IsAvailable, "Xvfb is needed for the window tests (./test.sh installs it)");
        var first = Path.Combine(m_dir, "first.png");
        var second = Path.Combine(m_dir, "second.png");
        // A real build served by the embedded dev server; the second run serves the same build again.
        var content = Path.Combine(RepoPaths.Root, "content");
        var build = Path.Combine(m_dir, "build");
        // The order matters: the first pass builds into the folder that the second reuses with
        // --no-build. Both passes share the data folder too, so the second starts from what the
        // first left behind and must still draw the same picture.
        foreach (var (path, noBuild) in new[] { (first, false), (second, true) })
        {
            string[] args = ["--sample", "--frames", "60", "--screenshot", path, "--data-dir", Path.Combine(m_dir, "data"), "--content", content, "--build", build];
            var (code, stdout, stderr) = PlayerProcess.Run(noBuild ? [.. args, "--no-build"] : args, underXvfb: true);
            Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
            // With a missing or unusable font the text would look different, so font trouble is
            // ruled out before the glyphs are judged.
            Assert.DoesNotContain("no Chinese font", stderr);
            Assert.DoesNotContain("is not usable", stderr);
            Assert.Contains("服务器已应答", stdout);
            Assert.Contains("资源版本 1.0.0 → 2.0.0", stdout);
        }

        var stable = Path.Combine(RepoPaths.Root, "artifacts", "screenshots", "sample.png");
        Directory.CreateDirectory(Path.GetDirectoryName(stable)!);
        File.Copy(first, stable, overwrite: true);

        var png = PngImage.Load(first);
        // No --size was passed, so this is also a check of the default window size.
        Assert.Equal((1280, 720), (png.Width, png.Height));
        // A fixed frame delta makes runs repeatable.
        Assert.True(png.SamePixels(PngImage.Load(second)), "two runs at frame 60 differ");

        // Background, dialog panel and a dialog button.
        Assert.True(png[20, 300].R < 40 && png[20, 300].B < 50, $"background {png[20, 300]}");
        Assert.True(Near(png[620, 300], "#272B38"), $"dialog {png[620, 300]}");
        Assert.True(Near(png[702, 350], "#2F6BC8", 20), $"button {png[702, 350]}");

        // The bar is 40 % full at frame 60: blue on the left, the dark track on the right.
        Assert.True(Near(png[600, 591], "#2C72BC", 20), $"bar fill {png[600, 591]}");
        Assert.True(Near(png[1100, 591], "#1B1F2A"), $"bar track {png[1100, 591]}");

        // The list's rows run far below the viewport; under its bottom edge only the panel shows.
        Assert.True(Near(png[200, 606], "#1D212C", 8), $"below the viewport {png[200, 606]}");
        // Rows come in two shades, and either is accepted, so the check does not depend on which
        // row lies under this point.
        var row = png[60, 400];
        Assert.True(Near(row, "#252B3B", 8) || Near(row, "#1F2432", 8), $"row {row}");

        // The logo's fading group is at half alpha at 1 s; the mirrored arrow has its tail on the right.
        var logo = png[1160, 88];
        Assert.True(logo.R is > 100 and < 170, $"half-faded logo {logo}");
        Assert.True(Near(png[874, 76], "#FFD24A", 30), $"arrow tail {png[874, 76]}");
        Assert.True(Near(png[1045, 76], "#FFD24A", 30), $"flipped arrow tail {png[1045, 76]}");
        Assert.True(png[974, 60].R < 60, $"flipped arrow, left of its head {png[974, 60]}");

        // Glyphs of the dialog title, the title line and the info line are drawn.
        Assert.True(BrightPixels(png, 790, 190, 930, 220) > 300, "dialog title glyphs");
        // None of the 580 by 25 pixels in this strip may add up to more than 500, so a grey up to
        // 166 per channel passes and white text fails.
        Assert.True(BrightPixels(png, 480, 615, 1060, 640) == 0, "the grey info line has no white pixels");
    }

    [Fact]
    public void The_login_scene_shows_the_game_backdrop_and_a_loading_line_until_the_game_draws()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return;
        }

        Assert.True(XvfbDisplay.IsAvailable, "Xvfb is needed for the window tests (./test.sh installs it)");
        Directory.CreateDirectory(m_dir);
        // The run has no --frames and no --sample. It goes through the real launch with the
        // dialogs confirmed by --confirm-all, and its shot is tied to the loading text, so the
        // picture is taken while that line is on screen.
        var shot = Path.Combine(m_dir, "login.png");
        // Patched to version 2 first, then the login scene's first frame: it was blank before the game's.
        var (code, stdout, stderr) = PlayerProcess.Run(["--reset", "--confirm-all", "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder, "--shot-on", "Loading the game...", shot], underXvfb: true);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        var stable = RepoPaths.Of("artifacts", "screenshots", "login-loading.png");
        Directory.CreateDirectory(Path.GetDirectoryName(stable)!);
        File.Copy(shot, stable, overwrite: true);

        var png = PngImage.Load(shot);
        // Two points far apart, one at the left edge and one near the top right corner, must have
        // the same colour, which shows that the backdrop fills the window.
        Assert.True(Near(png[20, 360], "#243B55") && Near(png[1260, 20], "#243B55"), $"the game's plain backdrop {png[20, 360]}");
        // The box is 200 by 40 pixels around the window's centre (640, 360). The backdrop's red is
        // 0x24, or 36, so a red above 120 must come from something drawn over it; more than 100 of
        // the 8000 pixels have to be that light.
        var glyphs = 0;
        for (var y = 340; y < 380; y++)
        {
            for (var x = 540; x < 740; x++)
            {
                glyphs += png[x, y].R > 120 ? 1 : 0;
            }
        }

        Assert.True(glyphs > 100, $"the loading line's glyphs ({glyphs} light pixels)");
    }

    [Fact]
    public void A_damaged_font_falls_back_to_a_readable_font_instead_of_crashing()
    {
        // Unlike the two tests above, this one also returns quietly when Xvfb is missing.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64 || !XvfbDisplay.IsAvailable)
        {
            return;
        }

        Directory.CreateDirectory(m_dir);
        var font = Path.Combine(m_dir, "broken.ttf");
        // The file exists, so this is a different case from an override that names no file: the
        // font is found, and then fails to load as one.
        File.WriteAllBytes(font, [0x00, 0x01, 0x00, 0x00, 0x00, 0x09, 0xFF, 0xFF, 0x01, 0x02, 0x03, 0x04, 0x05]);
        var shot = Path.Combine(m_dir, "fallback.png");

        var (code, stdout, stderr) = PlayerProcess.Run(["--sample", "--frames", "2", "--screenshot", shot, "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder], underXvfb: true,
            new System.Collections.Generic.Dictionary<string, string?> { [Engine.Raylib.Text.SystemFonts.FONT_OVERRIDE_VARIABLE] = font });

        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        Assert.Contains("is not usable", stderr);
        // The picture shows that the run got past the font and on to drawing and saving a frame.
        Assert.True(File.Exists(shot));
    }
}
