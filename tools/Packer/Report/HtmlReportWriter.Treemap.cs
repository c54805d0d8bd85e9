/*
 * Draws a build's packages, bundles and assets as nested rectangles in one inline SVG, with areas
 * laid out from their byte counts. WriteTreemap lays out the packages over the whole map, then the
 * bundles of a package inside its rectangle, and WriteBundle does the same for the assets of a
 * bundle. Parents are written before their children, because later SVG elements paint over earlier
 * ones. Rect and Label do the drawing, and the group elements carry exact byte counts next to the
 * rounded text.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Packer.Report.Model;

namespace Packer.Report;

public static partial class HtmlReportWriter
{
    /// <summary>
    /// The viewBox and the drawn size are equal, so one unit is one CSS pixel and the label
    /// thresholds below are pixels. The width fits the page's 780px column less the card's 12px
    /// padding on both sides: 780 - 24 = 756.
    /// </summary>
    private const double MAP_WIDTH = 756;
    private const double MAP_HEIGHT = 640;
    private const double PACKAGE_HEADER = 15;

    // Below this many square units a rectangle is not drawn: it would not show, and a big build has thousands.
    private const double MIN_AREA = 0.5;

    private static readonly int[] s_hues = [210, 28, 140, 280, 350, 180, 50, 100];

    private static void WriteTreemap(BuildReport report, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.Write(string.Create(inv, $"<svg id=\"treemap-map\" xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {MAP_WIDTH} {MAP_HEIGHT}\" width=\"{MAP_WIDTH}\" height=\"{MAP_HEIGHT}\" role=\"img\" aria-label=\"treemap\">"));
        var packages = report.Packages;
        // Rectangles are matched to packages by index, so the layout has to return them in input
        // order, one per weight.
        var rects = Treemap.Layout(packages.Select(p => (double)p.Bytes).ToArray(), new TreemapRect(0, 0, MAP_WIDTH, MAP_HEIGHT));
        for (var i = 0; i < packages.Count; i++)
        {
            var package = packages[i];
            var box = rects[i];
            if (box.Area < MIN_AREA)
            {
                continue;
            }

            // The hue follows the package's position, skipped packages included, and starts over
            // after eight: the ninth package gets 210 again.
            var hue = s_hues[i % s_hues.Length];
            output.Write($"<g class=\"package\" data-tag=\"{N(package.Tag)}\" data-bytes=\"{N(package.Bytes)}\">");
            Rect(output, box, string.Create(inv, $"hsl({hue},35%,30%)"), package.Path + " (tag " + N(package.Tag) + "): " + ByteSize.Text(package.Bytes));
            var inner = box.Inset(1);
            // The header strip is taken only from a box taller than 45 and wider than 60 units.
            // Otherwise the bundles fill the whole inner box and the name is left to the tooltip.
            if (inner.Height > 3 * PACKAGE_HEADER && inner.Width > 60)
            {
                Label(output, inner.X + 3, inner.Y + 11, package.Path + " " + ByteSize.Text(package.Bytes), inner.Width - 6, "#fff");
                inner = new TreemapRect(inner.X, inner.Y + PACKAGE_HEADER, inner.Width, inner.Height - PACKAGE_HEADER);
            }

            var bundleRects = Treemap.Layout(package.Bundles.Select(b => (double)b.Size).ToArray(), inner);
            for (var j = 0; j < package.Bundles.Count; j++)
            {
                WriteBundle(output, package.Bundles[j], bundleRects[j], hue, j);
            }

            output.Write("</g>");
        }

        output.Write("</svg>");
    }

    private static void WriteBundle(TextWriter output, BundleReport bundle, TreemapRect box, int hue, int index)
    {
        if (box.Area < MIN_AREA)
        {
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        // Steps through 48, 53, 58 and 63 percent, so neighbours in the list differ while keeping
        // the package's hue.
        var lightness = 48 + (index % 4 * 5);
        output.Write($"<g class=\"bundle\" data-path=\"{E(bundle.Path)}\" data-bytes=\"{N(bundle.Size)}\">");
        Rect(output, box, string.Create(inv, $"hsl({hue},45%,{lightness}%)"), bundle.Path + ": " + ByteSize.Text(bundle.Size));
        var inner = box.Inset(0.75);

        // The assets' stored bytes, and what the bundle's index and zip records take besides them.
        var weights = bundle.Assets.Select(a => (double)a.Bytes).Append(Math.Max(0, bundle.Size - bundle.Assets.Sum(a => a.Bytes))).ToArray();
        if (bundle.Assets.Count > 0 && inner.Area >= MIN_AREA * 4)
        {
            var assetRects = Treemap.Layout(weights, inner);
            // Stops at the asset count, one short of the weights: the last rectangle stands for
            // the bundle's other bytes and stays undrawn, letting the bundle's fill show. A bundle
            // of 1,000 bytes with assets of 600 and 300 leaves a gap worth 100.
            for (var k = 0; k < bundle.Assets.Count; k++)
            {
                var asset = bundle.Assets[k];
                var r = assetRects[k];
                if (r.Area >= MIN_AREA)
                {
                    // Gives 58 to 85 percent, so an asset is lighter than the bundle behind it.
                    var shade = lightness + 10 + (k % 3 * 6);
                    Rect(output, r, string.Create(inv, $"hsl({hue},55%,{shade}%)"), asset.Path + ": " + ByteSize.Text(asset.Bytes) + " stored, " + ByteSize.Text(asset.RawBytes) + " unpacked", "asset");
                    if (r.Width > 90 && r.Height > 34)
                    {
                        Label(output, r.X + 3, r.Y + r.Height - 5, asset.Path[(asset.Path.LastIndexOf('/') + 1)..] + " " + ByteSize.Text(asset.Bytes), r.Width - 6, "#243044");
                    }
                }
            }
        }

        // Written after the assets so the name lies on top of them. It sits at the upper edge,
        // while asset labels sit at the lower edge of their rectangles.
        if (box.Width > 70 && box.Height > 16)
        {
            var name = bundle.Path[(bundle.Path.LastIndexOf('/') + 1)..];
            Label(output, box.X + 3, box.Y + 12, name, box.Width - 6, "#10151f");
        }

        output.Write("</g>");
    }

    private static void Rect(TextWriter output, TreemapRect r, string fill, string title, string? cssClass = null)
    {
        // Invariant formatting keeps the decimal point a dot, as SVG numbers require. Only the
        // title is encoded here; fill and class go out as passed.
        var inv = CultureInfo.InvariantCulture;
        var cls = cssClass is null ? string.Empty : $" class=\"{cssClass}\"";
        output.Write(string.Create(inv, $"<rect{cls} x=\"{r.X:0.##}\" y=\"{r.Y:0.##}\" width=\"{r.Width:0.##}\" height=\"{r.Height:0.##}\" fill=\"{fill}\"><title>{E(title)}</title></rect>"));
    }

    // About 6 units a character at 11 px; a longer text is cut so it stays inside its rectangle.
    private static void Label(TextWriter output, double x, double y, string text, double width, string fill)
    {
        var fits = (int)(width / 6.2);
        if (fits < 3)
        {
            return;
        }

        // Cutting comes before encoding, so an entity such as &amp; is not split. A width of 84
        // fits 13 characters, so a longer text keeps 12 and the ellipsis.
        var shown = text.Length <= fits ? text : text[..(fits - 1)] + "…";
        output.Write(string.Create(CultureInfo.InvariantCulture, $"<text x=\"{x:0.#}\" y=\"{y:0.#}\" fill=\"{fill}\">{E(shown)}</text>"));
    }
}
