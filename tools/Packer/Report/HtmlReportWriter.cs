/*
 * Writes a build report as a single HTML page, streaming markup to the given writer from top to
 * bottom. Write emits the head and summary, then the treemap beside the download, child package
 * and code tables, then one card per comparison, and last the asset and bundle lists. Most tables
 * go through Section, which takes the rows' source and a function that turns an item into a row;
 * comparisons build their own markup because they hold several tables. Nothing is buffered or
 * reordered, so opening and closing tags must stay paired across the calls. Text from the report
 * goes through E and exact numbers through N.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using Packer.Report.Model;

namespace Packer.Report;

/// <summary>
/// The report as one HTML file that opens from disk: inline styles and an inline SVG treemap, no script and
/// nothing fetched. Figures carry their exact values in data attributes, so a check can read them back.
/// </summary>
public static partial class HtmlReportWriter
{
    /// <summary>
    /// The selectors must match the class names the writers below emit. The signature colours are
    /// chosen by the signature text itself, which WriteCodeModules turns into a class. Turning off
    /// pointer events on SVG text lets the mouse reach the rectangle under a label, so its tooltip
    /// still shows.
    /// </summary>
    private const string STYLE = """
        body{font:14px/1.4 system-ui,sans-serif;margin:0;background:#f4f5f7;color:#1d2330}
        header{padding:12px 20px;background:#1d2330;color:#fff}
        header h1{margin:0;font-size:20px}header p{margin:2px 0 0;color:#c9cfdb}
        .top{display:grid;grid-template-columns:780px 1fr;gap:12px;padding:12px 20px 0}
        .card{background:#fff;border-radius:6px;box-shadow:0 1px 2px #0002;padding:10px 12px;margin:0 0 12px;overflow:hidden}
        .wide{margin:0 20px 12px}
        h2{font-size:15px;margin:0 0 6px}h3{font-size:13px;margin:10px 0 4px}
        table{border-collapse:collapse;width:100%;font-size:12.5px}
        th,td{text-align:left;padding:2px 6px;border-bottom:1px solid #e4e7ec;vertical-align:top}
        th{color:#5b6475;font-weight:600}
        td.n,th.n{text-align:right;white-space:nowrap;font-variant-numeric:tabular-nums}
        td.p{word-break:break-all}
        .valid{color:#13795b}.invalid,.unsigned{color:#b42318;font-weight:600}
        .muted{color:#5b6475}
        svg text{font:11px system-ui,sans-serif;pointer-events:none}
        rect.asset{stroke:#fff;stroke-opacity:.55;stroke-width:.6}
        """;

    /// <summary>
    /// Both arguments are checked before the first write, so a null leaves no half-written page.
    /// The writer is neither flushed nor closed here; that stays with the caller.
    /// </summary>
    public static void Write(BuildReport report, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(output);
        output.Write("<!doctype html>\n<html lang=\"en\"><head><meta charset=\"utf-8\"><title>Build ");
        output.Write(E(report.Version));
        output.Write(" report</title><style>");
        output.Write(STYLE);
        output.Write("</style></head><body>\n<header><h1>Build ");
        output.Write(E(report.Version));
        // The data attributes hold full byte counts, while the visible text below rounds them:
        // 1,536 bytes is "1536" in the attribute and "1.5 KB" on the page.
        output.Write($" <small>({report.VersionNum.ToString(CultureInfo.InvariantCulture)})</small></h1><p id=\"summary\" data-files=\"{N(report.FileCount)}\" data-cdn-bytes=\"{N(report.CdnBytes)}\" data-whole-bytes=\"{N(report.WholeDownloadBytes)}\">");
        output.Write($"{E(report.Build)} · {N(report.FileCount)} files in {N(report.Packages.Count)} packages · {ByteSize.Text(report.CdnBytes)} on the CDN · a fresh install downloads {ByteSize.Text(report.WholeDownloadBytes)}</p></header>\n");
        output.Write("<div class=\"top\"><section id=\"treemap\" class=\"card\"><h2>Bytes on the CDN: package, bundle, asset</h2>");
        WriteTreemap(report, output);
        output.Write("</section><aside>");
        WriteDownloadSummary(report, output);
        WriteChildPackages(report, output);
        WriteCodeModules(report, output);
        output.Write("</aside></div>\n");
        // The index only serves to give the sections distinct ids, comparison-0, comparison-1 and
        // so on, in report order.
        for (var i = 0; i < report.Comparisons.Count; i++)
        {
            WriteComparison(report.Comparisons[i], i, output);
        }

        WriteLargest(report, output);
        WriteShared(report, output);
        WriteUnreferenced(report, output);
        output.Write("</body></html>\n");
    }

    /// <summary>
    /// Flattens the comparisons into one row per pair of older build and device. The file counts
    /// belong to the comparison, so they repeat on the rows of its devices, whereas the byte
    /// figures are the device's own.
    /// </summary>
    private static void WriteDownloadSummary(BuildReport report, TextWriter output) => Section(
        output, "downloads", "card", "What a device on an older build downloads", "No older build given (--against).",
        "<th>from</th><th>device</th><th class=\"n\">files +/~/−</th><th class=\"n\">download</th><th class=\"n\">whole build</th><th class=\"n\">share</th>",
        report.Comparisons.SelectMany(c => c.Downloads.Select(d => (c, d))).ToList(),
        x =>
        {
            var (c, d) = x;
            // A whole build of zero bytes gives a share of 0 rather than a division by zero.
            var share = d.WholeBytes > 0 ? (double)d.Bytes / d.WholeBytes : 0;
            return $"<tr class=\"download\" data-against=\"{E(c.Against)}\" data-device=\"{E(d.Device)}\" data-bytes=\"{N(d.Bytes)}\" data-whole=\"{N(d.WholeBytes)}\" data-items=\"{N(d.Items.Count)}\">"
                + $"<td>{E(c.AgainstVersion)}</td><td>{E(d.Device)}</td><td class=\"n\">{N(c.Added.Count)}/{N(c.Changed.Count)}/{N(c.Removed.Count)}</td>"
                + $"<td class=\"n\">{ByteSize.Text(d.Bytes)}</td><td class=\"n\">{ByteSize.Text(d.WholeBytes)}</td><td class=\"n\">{share.ToString("0.0%", CultureInfo.InvariantCulture)}</td></tr>";
        });

    /// <summary>
    /// The visible size is the report's ready-made text, written unchanged; the two exact sizes go
    /// only into the data attributes.
    /// </summary>
    private static void WriteChildPackages(BuildReport report, TextWriter output) => Section(
        output, "children", "card", "Child packages, as the game lists them", "None.",
        "<th class=\"n\">tag</th><th>package</th><th>shown</th>",
        report.ChildPackages,
        c => $"<tr class=\"child\" data-tag=\"{N(c.Tag)}\" data-size=\"{N(c.Size)}\" data-content-size=\"{N(c.ContentSize)}\"><td class=\"n\">{N(c.Tag)}</td><td class=\"p\">{E(c.Path)}</td><td>{E(c.Shown)}</td></tr>");

    /// <summary>
    /// The closing paragraph counts modules whose signature text is exactly "valid". Section prints
    /// it above the table, and leaves it out when there are no modules.
    /// </summary>
    private static void WriteCodeModules(BuildReport report, TextWriter output) => Section(
        output, "code", "card", "Code modules", "None.",
        "<th>image</th><th class=\"n\">size</th><th>signature</th>",
        report.CodeModules,
        c =>
        {
            // Keeps what follows the last slash. Without a slash LastIndexOf gives -1, the cut
            // starts at 0 and the whole path is shown.
            var name = c.Path[(c.Path.LastIndexOf('/') + 1)..];
            // Spaces become dashes because a space in a class attribute would split it into
            // several classes. The cell's text and the data attribute keep the signature as it is.
            return $"<tr class=\"code\" data-path=\"{E(c.Path)}\" data-signature=\"{E(c.Signature)}\"><td class=\"p\" title=\"{E(c.Path)}\">{E(name)}</td><td class=\"n\">{ByteSize.Text(c.RawBytes)}</td><td class=\"{E(c.Signature.Replace(' ', '-'))}\">{E(c.Signature)}</td></tr>";
        },
        $"<p>{N(report.CodeModules.Count(c => c.Signature == "valid"))} of {N(report.CodeModules.Count)} signatures valid for the app package's key.</p>");

    /// <summary>
    /// One heading and table per device come first, then the three file lists, which are the same
    /// for all devices of the comparison.
    /// </summary>
    private static void WriteComparison(BuildComparison c, int index, TextWriter output)
    {
        output.Write($"<section id=\"comparison-{N(index)}\" class=\"card wide\" data-against=\"{E(c.Against)}\"><h2>Against {E(c.AgainstVersion)} ({E(c.Against)})</h2>");
        foreach (var d in c.Downloads)
        {
            output.Write($"<h3>A device with {E(d.Device)} ({string.Join(", ", d.Tags.Select(t => N(t)))}) downloads {ByteSize.Text(d.Bytes)} of {ByteSize.Text(d.WholeBytes)}</h3>");
            output.Write("<table><tr><th>as</th><th>path</th><th class=\"n\">server files</th><th class=\"n\">bytes</th></tr>");
            foreach (var item in d.Items)
            {
                // The note on the delta appears only when the item has one; the descrambled remark
                // is nested in it, so that flag alone shows nothing.
                output.Write($"<tr class=\"item\" data-device=\"{E(d.Device)}\" data-kind=\"{E(item.Kind)}\" data-path=\"{E(item.Path)}\" data-bytes=\"{N(item.Bytes)}\"><td>{E(item.Kind)}</td><td class=\"p\">{E(item.Path)}{(item.Delta is null ? "" : " <span class=\"muted\">from " + E(item.Delta) + (item.Descrambled ? ", over the descrambled bytes" : "") + "</span>")}</td><td class=\"n\">{N(item.ServerFiles)}</td><td class=\"n\">{ByteSize.Text(item.Bytes)}</td></tr>");
            }

            // The header row is already out, so the message is a table row spanning its four
            // columns; a change in the column count must change the span too.
            if (d.Items.Count == 0)
            {
                output.Write("<tr><td colspan=\"4\" class=\"muted\">Nothing: the device is up to date.</td></tr>");
            }

            output.Write("</table>");
        }

        WriteChanges("added", c.Added, output);
        WriteChanges("changed", c.Changed, output);
        WriteChanges("removed", c.Removed, output);
        output.Write("</section>\n");
    }

    /// <summary>
    /// The kind is heading text, attribute value and the switch for the size columns at once. It is
    /// written without encoding, so callers pass the fixed words added, changed or removed.
    /// </summary>
    private static void WriteChanges(string kind, List<FileChange> changes, TextWriter output)
    {
        output.Write($"<h3>{N(changes.Count)} files {kind}</h3>");
        if (changes.Count == 0)
        {
            return;
        }

        output.Write("<table><tr><th>path</th><th class=\"n\">before</th><th class=\"n\">after</th></tr>");
        foreach (var f in changes)
        {
            // An added file leaves "before" blank unless it carries an old size, and a removed
            // file leaves "after" blank. A changed file that used to be empty still shows "0 B",
            // which tells it apart from a new one.
            output.Write($"<tr class=\"change\" data-change=\"{kind}\" data-path=\"{E(f.Path)}\"><td class=\"p\">{E(f.Path)}</td><td class=\"n\">{(f.OldSize > 0 || kind != "added" ? ByteSize.Text(f.OldSize) : "")}</td><td class=\"n\">{(kind != "removed" ? ByteSize.Text(f.NewSize) : "")}</td></tr>");
        }

        output.Write("</table>");
    }

    /// <summary>
    /// Rows appear in the order the report holds them; neither sorting nor a limit is applied here.
    /// </summary>
    private static void WriteLargest(BuildReport report, TextWriter output) => Section(
        output, "largest", "card wide", "Largest assets", "None.",
        "<th>asset</th><th>bundle</th><th>kind</th><th class=\"n\">stored</th><th class=\"n\">unpacked</th>",
        report.LargestAssets,
        a => $"<tr class=\"asset\" data-path=\"{E(a.Path)}\" data-bytes=\"{N(a.Bytes)}\"><td class=\"p\">{E(a.Path)}</td><td class=\"p\">{E(a.Bundle)}</td><td>{E(a.Type)}</td><td class=\"n\">{ByteSize.Text(a.Bytes)}</td><td class=\"n\">{ByteSize.Text(a.RawBytes)}</td></tr>");

    private static void WriteShared(BuildReport report, TextWriter output) => Section(
        output, "shared", "card wide", "The same bytes in more than one bundle", "None: every asset's bytes are stored once.",
        "<th>copies</th><th class=\"n\">unpacked</th><th class=\"n\">extra stored</th>",
        report.SharedAssets,
        s =>
        {
            // Bundle and path are encoded before joining, so the line breaks between copies remain
            // markup.
            var copies = string.Join("<br>", s.Copies.Select(c => E(c.Bundle) + " : " + E(c.Path)));
            return $"<tr class=\"shared\" data-sha256=\"{s.Sha256}\" data-copies=\"{N(s.Copies.Count)}\" data-wasted=\"{N(s.WastedBytes)}\"><td class=\"p\">{copies}</td><td class=\"n\">{ByteSize.Text(s.RawBytes)}</td><td class=\"n\">{ByteSize.Text(s.WastedBytes)}</td></tr>";
        });

    private static void WriteUnreferenced(BuildReport report, TextWriter output) => Section(
        output, "unreferenced", "card wide", "Bundles no asset of the asset configuration points at", "None.",
        "<th>bundle</th><th class=\"n\">size</th>",
        report.UnreferencedBundles,
        b => $"<tr class=\"unreferenced\" data-path=\"{E(b.Path)}\"><td class=\"p\">{E(b.Path)}</td><td class=\"n\">{ByteSize.Text(b.Size)}</td></tr>");

    // A card with its heading and a table of one row per item, or one line saying there is nothing to show.
    private static void Section<T>(TextWriter output, string id, string cssClass, string heading, string none, string header, IReadOnlyCollection<T> items, Func<T, string> row, string? intro = null)
    {
        // Heading and empty-list text are encoded here. The id, class, header cells, intro and the
        // rows go out as they are, so a row function has to encode its own text and return a
        // complete table row.
        output.Write($"<section id=\"{id}\" class=\"{cssClass}\"><h2>{E(heading)}</h2>");
        if (items.Count == 0)
        {
            // Closes the section itself, since the early return skips the closing tags at the end.
            output.Write($"<p class=\"muted\">{E(none)}</p></section>\n");
            return;
        }

        // The intro is optional; writing a null string outputs nothing.
        output.Write(intro);
        output.Write("<table><tr>" + header + "</tr>");
        foreach (var item in items)
        {
            output.Write(row(item));
        }

        output.Write("</table></section>\n");
    }

    /// <summary>
    /// Encodes quotes as well as angle brackets and ampersands, so the result fits both element
    /// text and the double-quoted attributes used here.
    /// </summary>
    private static string E(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// Digits without group separators, whatever the machine's culture, so attribute values parse
    /// back as plain integers: 1234567 stays "1234567". The treemap uses it too.
    /// </summary>
    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
