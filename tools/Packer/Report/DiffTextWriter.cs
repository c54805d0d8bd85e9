/*
 * Prints the differences between a build and the older ones it was compared with as plain text
 * lines. Write goes through the comparisons in report order: a heading, the added, changed and
 * removed files, then one block per device with its downloads. It computes nothing but the share
 * of the whole build, so a report without comparisons prints nothing.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Packer.Report.Model;

namespace Packer.Report;

/// <summary>The comparison of two builds as text for a terminal: the report's figures, nothing else.</summary>
public static class DiffTextWriter
{
    public static void Write(BuildReport report, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(output);
        foreach (var c in report.Comparisons)
        {
            output.WriteLine($"{c.AgainstVersion} ({c.Against}) -> {report.Version} ({report.Build})");
            output.WriteLine($"files: {N(c.Added.Count)} added, {N(c.Changed.Count)} changed, {N(c.Removed.Count)} removed");
            foreach (var f in c.Added)
            {
                output.WriteLine($"  + {f.Path}  {ByteSize.Text(f.NewSize)}");
            }

            foreach (var f in c.Changed)
            {
                output.WriteLine($"  ~ {f.Path}  {ByteSize.Text(f.OldSize)} -> {ByteSize.Text(f.NewSize)}");
            }

            foreach (var f in c.Removed)
            {
                output.WriteLine($"  - {f.Path}  {ByteSize.Text(f.OldSize)}");
            }

            foreach (var d in c.Downloads)
            {
                // The guard keeps a whole build of zero bytes at 0.0% instead of dividing by zero.
                // With 1,536 of 6,144 bytes the line reads "1.5 KB" and "25.0%".
                var share = d.WholeBytes > 0 ? (double)d.Bytes / d.WholeBytes : 0;
                output.WriteLine($"a device with {d.Device} (tags {string.Join(",", d.Tags.Select(t => N(t)))}) downloads {N(d.Bytes)} bytes ({ByteSize.Text(d.Bytes)}) in {N(d.Items.Count)} items, {share.ToString("0.0%", CultureInfo.InvariantCulture)} of the whole build's {N(d.WholeBytes)} bytes");
                foreach (var item in d.Items)
                {
                    // The kind is padded to ten characters so paths line up; a longer kind is not
                    // cut and pushes its path right.
                    output.WriteLine($"  {item.Kind,-10} {item.Path}  {N(item.Bytes)} bytes in {N(item.ServerFiles)} server files{(item.Delta is null ? "" : " (" + item.Delta + (item.Descrambled ? ", over the descrambled bytes" : "") + ")")}");
                }
            }
        }
    }

    private static string N(long value) => value.ToString(CultureInfo.InvariantCulture);
}
