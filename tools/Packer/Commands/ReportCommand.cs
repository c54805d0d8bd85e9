/*
 * Defines the "report" subcommand. Make opens the build and the older ones, has ReportBuilder
 * compare them and closes them again; the diff command calls it too. The action then writes that
 * one report as an HTML page and, if asked, as JSON, both through Write, which swaps a finished
 * file into place.
 */
using System.CommandLine;
using System.IO;
using System.Linq;
using System.Text;
using CommandLine;
using Packer.Report;

namespace Packer.Commands;

/// <summary>"report BUILD [--against OLD ...] --out report.html [--json report.json]": a build seen before it ships.</summary>
public static class ReportCommand
{
    public static Command Create()
    {
        var build = new Argument<string>("build") { Description = "a build folder (its cdn/ and app/), a CDN folder or an app package" };
        var against = ToolOptions.Repeated("--against", "old-build", "an older build to compare with, as a device on it would patch (repeatable)", "an older build", 1);

        // One value a time, given again for the next: an array option of exactly one value does not convert.
        against.Arity = ArgumentArity.OneOrMore;
        against.AllowMultipleArgumentsPerToken = false;
        var output = ToolOptions.Text("--out", "report.html", "the HTML page to write (one file that opens from disk)");
        output.Required = true;
        var json = ToolOptions.Text("--json", "report.json", "the same figures as JSON");
        var command = new Command("report",
            "Writes one self-contained HTML page of a build: a treemap of its packages, bundles and assets by bytes on the CDN; "
            + "per older build, the files added, changed and removed and what a device on it downloads; the largest assets, "
            + "bytes stored in more than one bundle, bundles no asset points at, code modules with their signatures, child packages.")
        {
            build, against, output, json,
        };
        command.SetAction(parse =>
        {
            // Without --against the older list is empty and the report covers the build alone.
            var report = Make(parse.GetRequiredValue(build), parse.GetValue(against) ?? []);
            var page = parse.GetRequiredValue(output)!;
            Write(page, stream =>
            {
                // UTF-8 without a byte order mark. Disposing the writer flushes it and closes the
                // stream; the second dispose in Write does no harm.
                using var writer = new StreamWriter(stream, new UTF8Encoding(false));
                HtmlReportWriter.Write(report, writer);
            });
            // Written after the page, so if this fails the new page is already in place.
            if (parse.GetValue(json) is { } jsonPath)
            {
                Write(jsonPath, stream => ReportJson.Write(report, stream));
            }

            parse.InvocationConfiguration.Output.WriteLine("report: " + Path.GetFullPath(page));
            return Program.EXIT_OK;
        });
        return command;
    }

    /// <summary>The report of <paramref name="buildPath"/> against each of <paramref name="olderPaths"/>.</summary>
    internal static Packer.Report.Model.BuildReport Make(string buildPath, string[] olderPaths)
    {
        using var build = ReportBuild.Open(buildPath);
        // ToList opens the older builds here, once; a lazy sequence would open them again on each
        // pass, and the finally block would dispose different objects.
        var older = olderPaths.Select(ReportBuild.Open).ToList();
        try
        {
            // The report is built while the inputs are open and returned after they are closed, so
            // it must not read from them later.
            return ReportBuilder.Build(build, older);
        }
        finally
        {
            older.ForEach(o => o.Dispose());
        }
    }

    // Written next to its place and moved over it, so a failed report leaves no half page behind.
    private static void Write(string path, System.Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        // A missing folder is refused rather than created.
        if (!Directory.Exists(folder))
        {
            throw new PackException("no folder for " + full);
        }

        // Being in the same folder keeps the move a rename within one volume. File.Create
        // truncates any leftover of this name.
        var temp = full + ".part";
        using (var stream = File.Create(temp))
        {
            write(stream);
        }

        // Has to come after the using block, since the stream must be flushed and closed before
        // the file takes its final name.
        File.Move(temp, full, overwrite: true);
    }
}
