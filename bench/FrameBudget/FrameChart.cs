/*
 * Draws the frame times of two starts into one SVG file, written as text from back to front. Write
 * maps frame numbers and milliseconds to coordinates with its local functions X and Y, then lays
 * down the phase bands that Runs cuts from the patched start, the legend, the grid, the budget
 * line and, through Line, both curves. The starts share one frame axis, scaled to the longer of
 * them. Numbers are formatted with the invariant culture, since a decimal comma would break the
 * coordinates.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Text;

namespace FrameBudget;

/// <summary>
/// An SVG of one run's frame steps over time: the patched start and, as its peer, the up-to-date start, on a
/// logarithmic axis of milliseconds with the 60 Hz frame budget marked, and the patched start's phases as bands.
/// </summary>
public static class FrameChart
{
    /// <summary>
    /// The margins leave a plot of 888 by 272 units. LEFT holds the millisecond labels, TOP the
    /// title, figures and line key, BOTTOM the seconds and the phase legend.
    /// </summary>
    private const double WIDTH = 960;
    private const double HEIGHT = 420;
    private const double LEFT = 56;
    private const double RIGHT = 16;
    private const double TOP = 64;
    private const double BOTTOM = 84;
    private const double MIN_MS = 0.01;
    private const double MAX_MS = 1000;
    private const double BUDGET_MS = 1000.0 / 60;

    private static readonly string[] s_bands =
        ["#dfe8fa", "#fbe3c8", "#d6f0df", "#eedcf3", "#f9d9de", "#d5eef1", "#f4edc4", "#e4e4e4", "#e9f2d0", "#f3dccb", "#d9e0f0", "#f0d5e8", "#cfe9d9", "#f7e0b5"];

    public static void Write(string path, string title, StartRunResult patch, StartRunResult upToDate)
    {
        ArgumentNullException.ThrowIfNull(patch);
        ArgumentNullException.ThrowIfNull(upToDate);
        var inv = CultureInfo.InvariantCulture;
        var steps = patch.Steps.ToList();
        var peer = upToDate.Steps.ToList();
        // At least 1, so that X does not divide by zero when both starts have no steps.
        var frames = Math.Max(1, Math.Max(steps.Count, peer.Count));
        var plotW = WIDTH - LEFT - RIGHT;
        var plotH = HEIGHT - TOP - BOTTOM;
        double X(int frame) => LEFT + (plotW * frame / frames);
        // SVG's y grows downwards, hence the "1 -". Five decades share 272 units, 54.4 each: 1000
        // ms lies at 64, 10 ms at 172.8 and 0.01 ms at 336. The clamp keeps a step of zero away
        // from Log10, which would return minus infinity.
        double Y(double ms) => TOP + (plotH * (1 - ((Math.Log10(Math.Clamp(ms, MIN_MS, MAX_MS)) - Math.Log10(MIN_MS)) / (Math.Log10(MAX_MS) - Math.Log10(MIN_MS)))));

        var svg = new StringBuilder();
        svg.Append(inv, $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {WIDTH} {HEIGHT}\" width=\"{WIDTH}\" height=\"{HEIGHT}\" font-family=\"sans-serif\" font-size=\"11\">\n");
        svg.Append(inv, $"<rect width=\"{WIDTH}\" height=\"{HEIGHT}\" fill=\"#fff\"/>\n");
        svg.Append(inv, $"<text x=\"{LEFT}\" y=\"18\" font-size=\"14\" font-weight=\"bold\">{E(title)}</text>\n");
        var p = patch.Whole;
        var u = upToDate.Whole;
        svg.Append(inv, $"<text x=\"{LEFT}\" y=\"34\" fill=\"#555\">patch: {p.Frames} frames, longest {p.LongestMs:0.0} ms, p99 {p.P99Ms:0.00} ms, median {p.MedianMs:0.000} ms; up to date: {u.Frames} frames, longest {u.LongestMs:0.0} ms (ratio {p.LongestMs / u.LongestMs:0.00} x)</text>\n");

        // The phases of the patched start, as bands behind the steps, one colour per phase, named below.
        var colours = new Dictionary<int, string>();
        foreach (var (phase, start, end) in Runs(steps))
        {
            // A phase that comes back keeps its colour. Count is read before the entry is added,
            // so the first phase gets colour 0; there are 14 colours, and the fifteenth phase
            // starts over.
            if (!colours.TryGetValue(phase, out var colour))
            {
                colours[phase] = colour = s_bands[colours.Count % s_bands.Length];
            }

            var x0 = X(start);
            var x1 = X(end);
            // The end is exclusive, so the tooltip names end - 1. The minimum width keeps short
            // phases visible: among 8880 frames a single one is 0.1 units wide.
            svg.Append(inv, $"<rect x=\"{x0:0.##}\" y=\"{TOP}\" width=\"{Math.Max(0.5, x1 - x0):0.##}\" height=\"{plotH}\" fill=\"{colour}\"><title>{E(StartRun.PhaseName(phase))}: frames {start}-{end - 1}</title></rect>\n");
        }

        var lx = LEFT;
        var ly = HEIGHT - BOTTOM + 34;
        foreach (var (phase, colour) in colours)
        {
            var name = StartRun.PhaseName(phase);
            // The text cannot be measured here, so its width is estimated at 6.2 units a
            // character: a name of 20 takes 146. An entry that would cross the right margin starts
            // a new row.
            var width = 22 + (name.Length * 6.2);
            if (lx + width > WIDTH - RIGHT)
            {
                lx = LEFT;
                ly += 16;
            }

            svg.Append(inv, $"<rect x=\"{lx:0.#}\" y=\"{ly - 9}\" width=\"12\" height=\"10\" fill=\"{colour}\" stroke=\"#999\" stroke-width=\"0.5\"/><text x=\"{lx + 16:0.#}\" y=\"{ly}\">{E(name)}</text>\n");
            lx += width + 8;
        }

        foreach (var ms in new[] { 0.01, 0.1, 1, 10, 100, 1000 })
        {
            svg.Append(inv, $"<line x1=\"{LEFT}\" x2=\"{WIDTH - RIGHT}\" y1=\"{Y(ms):0.#}\" y2=\"{Y(ms):0.#}\" stroke=\"#d5d9e0\" stroke-width=\"0.5\"/><text x=\"{LEFT - 6}\" y=\"{Y(ms) + 4:0.#}\" text-anchor=\"end\" fill=\"#555\">{ms:0.##} ms</text>\n");
        }

        svg.Append(inv, $"<line x1=\"{LEFT}\" x2=\"{WIDTH - RIGHT}\" y1=\"{Y(BUDGET_MS):0.#}\" y2=\"{Y(BUDGET_MS):0.#}\" stroke=\"#c0392b\" stroke-width=\"1.5\" stroke-dasharray=\"6 4\"/>\n");
        svg.Append(inv, $"<text x=\"{WIDTH - RIGHT - 4}\" y=\"{Y(BUDGET_MS) - 4:0.#}\" text-anchor=\"end\" fill=\"#c0392b\">frame budget 16.7 ms</text>\n");
        // Later elements cover earlier ones, so the patched start is drawn last, over its peer.
        Line(svg, peer, X, Y, "#9aa3b1", 1);
        Line(svg, steps, X, Y, "#2f6fb3", 1.2);
        // A second here is 60 frames, not measured time. The labels thin out with length: 1800
        // frames are 30 s, labelled at steps of 3 s, while 300 frames are labelled at each second.
        for (var s = 0; s <= frames / 60; s += Math.Max(1, frames / 60 / 10))
        {
            svg.Append(inv, $"<text x=\"{X(s * 60):0.#}\" y=\"{HEIGHT - BOTTOM + 14}\" text-anchor=\"middle\" fill=\"#555\">{s} s</text>\n");
        }

        svg.Append(inv, $"<line x1=\"{LEFT}\" x2=\"{LEFT + 14}\" y1=\"{TOP - 10}\" y2=\"{TOP - 10}\" stroke=\"#2f6fb3\" stroke-width=\"2\"/><text x=\"{LEFT + 18}\" y=\"{TOP - 6}\">patch (v1 to v2), the longest step per pixel</text>\n");
        svg.Append(inv, $"<line x1=\"{LEFT + 300}\" x2=\"{LEFT + 314}\" y1=\"{TOP - 10}\" y2=\"{TOP - 10}\" stroke=\"#9aa3b1\" stroke-width=\"2\"/><text x=\"{LEFT + 318}\" y=\"{TOP - 6}\">the next start, up to date (the peer)</text>\n");
        svg.Append("</svg>\n");
        File.WriteAllText(path, svg.ToString());
    }

    // Consecutive frames of one phase: (phase, first frame, frame after the last).
    private static IEnumerable<(int Phase, int Start, int End)> Runs(List<(long Ticks, int Phase)> steps)
    {
        var start = 0;
        // Going one past the end closes the last run, and testing the count first keeps steps[i]
        // in range there. Phases 3, 3, 5 give (3, 0, 2) and (5, 2, 3); an empty list gives
        // nothing.
        for (var i = 1; i <= steps.Count; i++)
        {
            if (i == steps.Count || steps[i].Phase != steps[start].Phase)
            {
                yield return (steps[start].Phase, start, i);
                start = i;
            }
        }
    }

    // Thousands of frames on under a thousand pixels: each pixel column shows its longest step, so no spike hides.
    private static void Line(StringBuilder svg, List<(long Ticks, int Phase)> steps, Func<int, double> x, Func<double, double> y, string color, double width)
    {
        if (steps.Count == 0)
        {
            return;
        }

        var inv = CultureInfo.InvariantCulture;
        svg.Append(inv, $"<polyline fill=\"none\" stroke=\"{color}\" stroke-width=\"{width}\" points=\"");
        // -1 means that no column is open yet, so the first frame does not write out an empty one.
        var column = -1;
        var longest = 0.0;
        for (var i = 0; i <= steps.Count; i++)
        {
            // The extra round after the last frame gets a column that no frame has, which forces
            // the last real column out.
            var c = i < steps.Count ? (int)x(i) : int.MaxValue;
            if (c != column && column >= 0)
            {
                svg.Append(inv, $"{column},{y(longest):0.#} ");
                longest = 0;
            }

            if (i < steps.Count)
            {
                column = c;
                longest = Math.Max(longest, FrameStats.Ms(steps[i].Ticks));
            }
        }

        svg.Append("\"/>\n");
    }

    /// <summary>
    /// An ampersand or angle bracket in a title or phase name would otherwise break the XML.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);
}
