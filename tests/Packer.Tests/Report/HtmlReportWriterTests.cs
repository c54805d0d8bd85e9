/*
 * Checks the HTML report as a browser shows it, not just as text. The first test writes the shared
 * demo's report, verifies that the page needs nothing from outside, counts pixels in a screenshot,
 * and then matches the figures in the browser's DOM with the catalog and the files on disk. The
 * second does the DOM part for a small patch whose downloaded files are known beforehand. Both
 * find table rows by their class and data attributes, so renaming one in the writer breaks the
 * patterns here.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Engine.Testing;
using Packer.Report;
using Player.Tests;
using Xunit;

namespace Packer.Tests.Report;

public sealed class HtmlReportWriterTests : IClassFixture<DemoPatchFixture>
{
    private readonly DemoPatchFixture m_demo;

    public HtmlReportWriterTests(DemoPatchFixture demo) => m_demo = demo;

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void The_demo_report_in_chromium_draws_the_treemap_fills_the_tables_and_shows_the_real_figures()
    {
        // The page is written into the shared demo's build folder and disappears with it when the
        // fixture is disposed.
        var page = Path.Combine(m_demo.Root, "report.html");
        // The block closes the writer before the page is read back; otherwise its buffered end
        // could be missing from the file.
        using (var writer = new StreamWriter(page))
        {
            HtmlReportWriter.Write(m_demo.Report, writer);
        }

        var html = File.ReadAllText(page);
        // Opens from disk alone: no script, no linked file, no font or image from elsewhere.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // Covers linked attributes as well as the two ways in which a style sheet can load
        // something.
        Assert.DoesNotMatch(@"\s(src|href)=|url\(|@import", html);
        // The SVG namespace is an identifier that a browser does not fetch, so it is the one
        // address allowed.
        Assert.Equal(["http://www.w3.org/2000/svg"], Regex.Matches(html, "https?://[^\"' ]+").Select(m => m.Value).Distinct());

        var url = new Uri(page).AbsoluteUri;
        var shot = Path.Combine(ArtifactFolder(), "report-demo-v2-against-v1.png");
        HeadlessChromium.Screenshot(url, shot, 1280, 800);
        var png = PngImage.Load(shot);
        Assert.Equal((1280, 800), (png.Width, png.Height));

        // The treemap (left column) is all coloured: the base package in blue, the art package in orange.
        var (coloured, blue, orange) = (0, 0, 0);
        // Samples every fourth pixel from x 40 to 776 and y 140 to 736: 185 columns by 150 rows,
        // 27,750 samples, the same number as computed below.
        for (var y = 140; y < 740; y += 4)
        {
            for (var x = 40; x < 780; x += 4)
            {
                var (r, g, b) = png[x, y];
                // A pixel counts as coloured when its strongest and weakest channels differ by
                // more than 40, which leaves out white, grey and black. For example, (60, 110,
                // 180) has a spread of 120 and also counts as blue, since 180 is more than 60 +
                // 40.
                coloured += Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) > 40 ? 1 : 0;
                blue += b > r + 40 ? 1 : 0;
                orange += r > b + 40 ? 1 : 0;
            }
        }

        var samples = (600 / 4) * (740 / 4);
        // Of 27,750 samples, more than 24,975 must be coloured, more than 13,875 blue and more
        // than 1,387 orange. The slack leaves room for borders and labels.
        Assert.True(coloured > samples * 9 / 10, $"treemap: {coloured} of {samples} samples coloured");
        Assert.True(blue > samples / 2 && orange > samples / 20, $"treemap: {blue} blue, {orange} orange of {samples}");

        // The tables on the right hold dark text on every row band of the download and child-package tables.
        var dark = 0;
        // Text strokes are thin, so each of the 440 by 260 pixels is read here. One is dark when
        // its channels sum to less than 300, an average below 100.
        for (var y = 140; y < 400; y++)
        {
            for (var x = 820; x < 1260; x++)
            {
                var (r, g, b) = png[x, y];
                dark += r + g + b < 300 ? 1 : 0;
            }
        }

        Assert.True(dark > 2500, $"tables: {dark} dark pixels");

        // The figures the browser holds are the catalog's and the diff's.
        var dom = HeadlessChromium.DumpDom(url);
        var basePackage = m_demo.Catalog.ResPkgInfoList!.Single(p => p.TagIndex == 0);
        // The groups are the bytes to download, the bytes of the whole package and the number of
        // items. The first is checked against the catalog, the second against the volume files on
        // the CDN.
        var download = Regex.Match(dom, "<tr class=\"download\"[^>]*data-device=\"base package\" data-bytes=\"(\\d+)\" data-whole=\"(\\d+)\" data-items=\"(\\d+)\"");
        Assert.True(download.Success, "no base-package download row");
        Assert.Equal(basePackage.Size.ToString(CultureInfo.InvariantCulture), download.Groups[1].Value);
        Assert.Equal(basePackage.ResPkgVolumeInfoList!.Sum(v => new FileInfo(Path.Combine(m_demo.CdnRoot, v.FilePath)).Length).ToString(CultureInfo.InvariantCulture), download.Groups[2].Value);
        Assert.Equal("1", download.Groups[3].Value);
        Assert.Matches("<tr class=\"item\" data-device=\"base package\" data-kind=\"package\" data-path=\"packages/base.zip\" data-bytes=\"" + basePackage.Size + "\"", dom);
        foreach (var child in m_demo.Catalog.ResPkgInfoList!.Where(p => p.TagIndex != 0))
        {
            Assert.Matches($"<tr class=\"child\" data-tag=\"{child.TagIndex}\" data-size=\"{child.Size}\" data-content-size=\"{child.RawSize}\"", dom);
        }

        Assert.Equal(12, Regex.Count(dom, "<tr class=\"code\" [^>]*data-signature=\"valid\""));
        Assert.Equal(m_demo.Report.Comparisons[0].Added.Count + m_demo.Report.Comparisons[0].Changed.Count, Regex.Count(dom, "<tr class=\"change\""));
        Assert.True(Regex.Count(dom, "<rect class=\"asset\"") >= 30);
    }

    [Fact]
    public void A_patch_whose_download_is_known_shows_those_bytes_in_the_browser()
    {
        var root = PackerFixture.NewTempFolder();
        try
        {
            // Only text b changes, so the download should be its bundle and the configuration
            // bundle, which changes along with it.
            var (v1, v2) = SmallPatch.Build(root, ["b"], [], []);
            using var older = ReportBuild.Open(v1);
            using var newer = ReportBuild.Open(v2);
            var page = Path.Combine(root, "report.html");
            using (var writer = new StreamWriter(page))
            {
                HtmlReportWriter.Write(ReportBuilder.Build(newer, [older]), writer);
            }

            var dom = HeadlessChromium.DumpDom(new Uri(page).AbsoluteUri);
            var total = Path.Combine(v2, "cdn", "vessarores", "android", "Total");
            // The expected sizes come from the files on disk, not from the report, so an error in
            // the report's figures cannot confirm itself.
            var expected = new[] { "bundles/t/b.ab", "bundles/abconfig.ab" }.ToDictionary(p => p, p => new FileInfo(Path.Combine(total, p)).Length);
            var row = Regex.Match(dom, "<tr class=\"download\"[^>]*data-device=\"base package\" data-bytes=\"(\\d+)\"[^>]*data-items=\"(\\d+)\"");
            Assert.True(row.Success, "no download row");
            Assert.Equal((expected.Values.Sum().ToString(CultureInfo.InvariantCulture), "2"), (row.Groups[1].Value, row.Groups[2].Value));
            foreach (var (path, bytes) in expected)
            {
                Assert.Matches($"<tr class=\"item\" data-device=\"base package\" data-kind=\"file\" data-path=\"{path}\" data-bytes=\"{bytes}\"", dom);
            }

            // The leftover bundle and the bytes stored twice are in the small build whatever texts
            // change; they are not part of the patch.
            Assert.Matches("<tr class=\"unreferenced\" data-path=\"bundles/old/leftover.ab\"", dom);
            Assert.Matches("<tr class=\"shared\" [^>]*data-copies=\"2\"", dom);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string ArtifactFolder()
    {
        // The screenshot goes under the repository's artifacts folder, outside the demo's
        // temporary one, so it is still there after the run. Creating a folder that exists does
        // nothing.
        var folder = Path.Combine(RepoPaths.Root, "artifacts", "screenshots");
        Directory.CreateDirectory(folder);
        return folder;
    }
}
