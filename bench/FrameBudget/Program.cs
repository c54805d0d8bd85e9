/*
 * Compares a start that patches with a start that has nothing to patch. BenchMain builds the
 * scaled content, serves it and, for each server and run, has PlayStart launch this program again
 * with "start" as its first argument; StartMain is that child's side, which plays one start and
 * writes its figures to a file. PlayStart reads the file back, Report checks and prints the pair,
 * and FrameChart draws a pair that passed. Both starts use one data folder and must keep their
 * order: the second has to find what the first patched.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Testing;
using Packer;

namespace FrameBudget;

/// <summary>
/// Times every frame step of a whole start at 60 Hz headless: a v1 app patched to a scaled-up v2 on
/// the dev server (and nginx), beside the same app started again with nothing to patch.
/// </summary>
public static class Program
{
    public const int EXIT_OK = 0;
    /// <summary>
    /// Returned by the child when its start fails, and by the benchmark when any pair fails the
    /// checks in Report.
    /// </summary>
    public const int EXIT_START_FAILED = 1;
    /// <summary>
    /// Also covers a missing nginx, a missing repository root and --build-only without --work.
    /// </summary>
    public const int EXIT_USAGE = 2;
    public const int EXIT_NO_CONTENT = 4;

    private const string USAGE =
        "usage: FrameBudget [--files N] [--mb M] [--package] [--volume-mb V] [--runs R] [--game-frames G] [--nginx] [--work DIR] [--timeout S] [--charts DIR] [--build-only]";

    public static int Main(string[] args)
    {
        try
        {
            // The word has to come first and match exactly; other arguments, or none, mean a
            // benchmark run.
            return args.Length > 0 && args[0] == "start" ? StartMain(args) : BenchMain(args);
        }
        catch (ArgumentException e)
        {
            // Value, Int and both option loops report bad input by throwing, so it ends here with
            // the usage line.
            Console.Error.WriteLine("FrameBudget: " + e.Message + " (" + USAGE + ")");
            return EXIT_USAGE;
        }
    }

    private static int BenchMain(string[] args)
    {
        var files = 2000;
        // A long, so that the conversion to bytes below is done in 64 bits: 4096 MB are 4294967296
        // bytes, more than an int holds.
        var megabytes = 200L;
        var package = false;
        var volumeMb = 16L;
        var runs = 1;
        var gameFrames = 600;
        var nginx = false;
        string? work = null;
        string? charts = null;
        var buildOnly = false;
        var timeout = 900.0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // ++i steps onto the option's value, and the loop's own i++ then moves on to the
                // next option.
                case "--files": files = Int(args, ++i, 1); break;
                case "--mb": megabytes = Int(args, ++i, 1); break;
                case "--package": package = true; break;
                case "--volume-mb": volumeMb = Int(args, ++i, 1); break;
                case "--runs": runs = Int(args, ++i, 1); break;
                case "--game-frames": gameFrames = Int(args, ++i, 1); break;
                case "--nginx": nginx = true; break;
                case "--work": work = Value(args, ++i); break;
                case "--timeout": timeout = Int(args, ++i, 1); break;
                case "--charts": charts = Value(args, ++i); break;
                case "--build-only": buildOnly = true; break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }

        // Checked ahead of the build, so that a missing nginx is reported before that work is
        // done.
        if (nginx && !NginxServer.IsAvailable)
        {
            Console.Error.WriteLine("FrameBudget: --nginx needs nginx on the PATH");
            return EXIT_USAGE;
        }

        var repo = FindRepoRoot();
        if (repo is null)
        {
            Console.Error.WriteLine("FrameBudget: run it from inside the repository (no Vessaro.slnx above " + Environment.CurrentDirectory + ")");
            return EXIT_USAGE;
        }

        if (buildOnly && work is null)
        {
            Console.Error.WriteLine("FrameBudget: --build-only keeps the build, so it needs --work DIR");
            return EXIT_USAGE;
        }

        // A folder given with --work stays after the run; the temporary one is deleted in the
        // outer finally block. That is why --build-only insists on --work.
        var keep = work is not null;
        charts = Path.GetFullPath(charts ?? Path.Combine(repo, "bench", "charts"));
        var root = Path.GetFullPath(work ?? Path.Combine(Path.GetTempPath(), "framebudget-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)));
        try
        {
            ScaledContent content;
            var built = Stopwatch.StartNew();
            try
            {
                content = ScaledContent.Build(repo, root, files, megabytes * 1024 * 1024, package, volumeMb * 1024 * 1024, Say);
            }
            catch (Exception e) when (e is PackException or IOException or UnauthorizedAccessException)
            {
                // These failures get their own exit code, which tells content that did not build
                // from a start that failed.
                Console.Error.WriteLine("FrameBudget: the scaled content did not build: " + e.Message);
                return EXIT_NO_CONTENT;
            }

            var catalog = content.Cdn.Catalog;
            Say(string.Create(CultureInfo.InvariantCulture,
                $"v2: {catalog.ResInfoList!.Count} files, {catalog.ResInfoList.Sum(f => (long)f.Size) / (1024.0 * 1024):0.0} MiB, built in {built.Elapsed.TotalSeconds:0} s ({(package ? "whole base package, " + volumeMb + " MiB volumes" : "single files")})"));

            if (buildOnly)
            {
                Say("build only: v1 in " + content.App.AppPackagePath + ", v2 in " + content.CdnRoot);
                return EXIT_OK;
            }

            var settings = Path.Combine(repo, "content", "setting.json");
            // One list lets the loop below treat the servers alike and the finally block stop them
            // all.
            var servers = new List<(string Name, string Url, IDisposable Server)>();
            var dev = DevServerHost.Start(new DevServerOptions { CdnRoot = content.CdnRoot, SettingsFile = settings });
            servers.Add(("dev server", dev.BaseUrl, dev));
            if (nginx)
            {
                // nginx serves files only: the settings answer is a file at the root.
                File.Copy(settings, Path.Combine(content.CdnRoot, DevServerHost.SETTING_PATH), overwrite: true);
                var edge = NginxServer.Start(content.CdnRoot, workerProcesses: 4);
                // Gives the address exactly one trailing slash, whether or not BaseUrl ends in
                // one.
                servers.Add(("nginx", edge.BaseUrl.TrimEnd('/') + "/", edge));
            }

            var failed = false;
            try
            {
                foreach (var (name, url, _) in servers)
                {
                    for (var run = 1; run <= runs; run++)
                    {
                        var data = Path.Combine(root, "data." + name.Replace(' ', '-') + "." + run.ToString(CultureInfo.InvariantCulture));
                        // With --work, the folder of an earlier run may still be there and already
                        // patched; the first start would then have nothing to download.
                        if (Directory.Exists(data))
                        {
                            Directory.Delete(data, recursive: true);
                        }

                        Say($"{name}, run {run}: v1 -> v2 patch");
                        var patch = PlayStart(content.App.AppPackagePath!, url, data, "patch", gameFrames, timeout);
                        Say($"{name}, run {run}: the same start again, up to date");
                        // Takes the same data folder as the start before it, without clearing it:
                        // that is what makes this one up to date.
                        var upToDate = PlayStart(content.App.AppPackagePath!, url, data, "up-to-date", gameFrames, timeout);
                        // A pair that fails gets no chart, but the remaining runs still take
                        // place; the failure is kept for the exit code.
                        if (Report(name, run, patch, upToDate))
                        {
                            Directory.CreateDirectory(charts);
                            var chart = Path.Combine(charts, $"frame-budget-{name.Replace(' ', '-')}-{run.ToString(CultureInfo.InvariantCulture)}.svg");
                            FrameChart.Write(chart, string.Create(CultureInfo.InvariantCulture, $"Frame steps, {catalog.ResInfoList.Count:N0} files ({(package ? "whole package" : "single files")}), {name}, run {run}"), patch, upToDate);
                            Say("chart: " + chart);
                        }
                        else
                        {
                            failed = true;
                        }
                    }
                }
            }
            finally
            {
                // The servers have to run until the last child has exited, so they are stopped
                // here and not after each run.
                foreach (var (_, _, server) in servers)
                {
                    server.Dispose();
                }
            }

            return failed ? EXIT_START_FAILED : EXIT_OK;
        }
        finally
        {
            // The inner finally block has stopped the servers by now. A folder that cannot be
            // deleted is left behind, so that the IOException does not replace the result.
            if (!keep)
            {
                try
                {
                    Directory.Delete(root, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    // Each start runs in its own process, as a person's would: nothing warm is carried over.
    private static StartRunResult PlayStart(string appPackage, string url, string data, string label, int gameFrames, double timeout)
    {
        // The file lies beside the data folder and carries the label, so the two starts of a pair
        // do not overwrite each other: "data.dev-server.1.patch.tsv" and
        // "data.dev-server.1.up-to-date.tsv".
        var output = data + "." + label + ".tsv";
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started through the dotnet host, the process path is the host itself, which needs the
        // assembly as its first argument. The program's own executable does not.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        {
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
        }

        // Int in the child accepts plain digits only, which the invariant culture gives here:
        // timeout is a double but holds a whole number, so 900 is passed as "900". ArgumentList
        // takes care of quoting, so paths with spaces arrive whole.
        foreach (var a in new[]
        {
            "start", "--app", appPackage, "--server", url, "--data", data, "--out", output,
            "--game-frames", gameFrames.ToString(CultureInfo.InvariantCulture), "--timeout", timeout.ToString(CultureInfo.InvariantCulture),
        })
        {
            start.ArgumentList.Add(a);
        }

        using var child = Process.Start(start)!;
        // This wait has no limit of its own; the time limit is handed to the child as --timeout.
        child.WaitForExit();
        return StartRunResult.Read(output, child.ExitCode);
    }

    private static bool Report(string server, int run, StartRunResult patch, StartRunResult upToDate)
    {
        var ok = true;
        // Both starts are looked at before giving up, so a run in which both went wrong prints two
        // failures.
        foreach (var (label, start, wantsQuestion) in new[] { ("patch", patch, true), ("up to date", upToDate, false) })
        {
            if (start.Failure.Length > 0)
            {
                Console.WriteLine($"{server} run {run} {label}: FAILED: {start.Failure}");
                ok = false;
                continue;
            }

            // The first test compares "was a question asked" with "should one have been", as >
            // binds tighter than !=. The patching start has to ask and the second must not, while
            // both have to end up showing the text of game code 2.
            if (start.Question.Length > 0 != wantsQuestion || start.GameText != "game code 2")
            {
                Console.WriteLine($"{server} run {run} {label}: FAILED: question \"{start.Question}\", game shows \"{start.GameText}\"");
                ok = false;
            }
        }

        // Figures of a start that went wrong are not comparable, so neither table nor ratios are
        // printed for the pair.
        if (!ok)
        {
            return false;
        }

        Console.WriteLine();
        Console.WriteLine($"== {server}, run {run} ==");
        Console.WriteLine("start        frames   seconds  longest ms   p99 ms  median ms  downloaded");
        Line("patch", patch);
        Line("up to date", upToDate);
        // Ratios above 1 mean that the patching start had the slower frames.
        var (p, u) = (patch.Whole, upToDate.Whole);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"patch / up to date: longest {p.LongestMs / u.LongestMs:0.00} x, p99 {p.P99Ms / u.P99Ms:0.00} x, median {p.MedianMs / u.MedianMs:0.00} x"));
        Console.WriteLine("question: " + patch.Question);
        foreach (var (label, start) in new[] { ("patch", patch), ("up to date", upToDate) })
        {
            Console.WriteLine($"{label}, by phase (frames, longest, p99, median ms, most bytes a frame allocated, bytes in the phase's second half;"
                + " frames with main-thread read/write calls, of them without a garbage collection, reads, writes, bytes read, bytes written):");
            foreach (var phase in start.PhaseOrder)
            {
                var s = start.Of(phase);
                var io = start.Io(phase);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {StartRun.PhaseName(phase),-34} {s.Frames,6} {s.LongestMs,9:0.00} {s.P99Ms,8:0.00} {s.MedianMs,8:0.00} {start.MostAllocated(phase),10} {start.SteadyAllocated(phase),10}   {io.Frames,5} {io.WithoutCollection,5} {io.Reads,5} {io.Writes,5} {io.BytesRead,9} {io.BytesWritten,7}"));
            }

            // Names the five longest frames by number and phase, which leads from a peak in the
            // chart to the phase that caused it.
            Console.WriteLine("  longest frames: " + string.Join(", ", start.Longest(5).Select(f =>
                string.Create(CultureInfo.InvariantCulture, $"#{f.Frame} {StartRun.PhaseName(f.Phase)} {FrameStats.Ms(f.Ticks):0.0} ms"))));
        }

        return true;
    }

    private static void Line(string label, StartRunResult start)
    {
        var s = start.Whole;
        // The seconds column is the frame count over 60, the playing time at 60 Hz and not a
        // measured time: 1800 frames show as 30.0.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-12} {s.Frames,6} {s.Frames / 60.0,9:0.0} {s.LongestMs,10:0.00} {s.P99Ms,8:0.00} {s.MedianMs,10:0.000} {start.DownloadedBytes / (1024.0 * 1024),8:0.0} MiB"));
    }

    private static int StartMain(string[] args)
    {
        string? app = null, server = null, data = null, output = null;
        var gameFrames = 600;
        var timeout = 900.0;
        // Begins at 1 because args[0] is the word "start".
        for (var i = 1; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--app": app = Value(args, ++i); break;
                case "--server": server = Value(args, ++i); break;
                case "--data": data = Value(args, ++i); break;
                case "--out": output = Value(args, ++i); break;
                case "--game-frames": gameFrames = Int(args, ++i, 1); break;
                case "--timeout": timeout = Int(args, ++i, 1); break;
                default: throw new ArgumentException("unknown argument " + args[i]);
            }
        }

        // The child has no defaults for these four; the exception ends in Main as a usage error.
        if (app is null || server is null || data is null || output is null)
        {
            throw new ArgumentException("start needs --app, --server, --data and --out");
        }

        var start = new StartRun();
        var ok = start.Run(app, server, data, gameFrames, timeout);
        // Written for a failed start as well, and before the exit code is returned, because the
        // parent reads the file once this process has ended.
        StartRunResult.Write(output, start);
        return ok ? EXIT_OK : EXIT_START_FAILED;
    }

    private static void Say(string line) => Console.WriteLine("FrameBudget: " + line);

    /// <summary>
    /// i has to be the index right after the option's name, since the message takes the name from
    /// args[i - 1].
    /// </summary>
    private static string Value(string[] args, int i) => i < args.Length ? args[i] : throw new ArgumentException(args[i - 1] + " needs a value");

    private static int Int(string[] args, int i, int min)
    {
        var text = Value(args, i);
        // NumberStyles.None allows digits alone, so "-5", "1,000", " 7" and "2.5" are refused. A
        // number too large for an int makes TryParse return false and ends in the same message.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min
            ? n
            : throw new ArgumentException(args[i - 1] + " needs a whole number of at least " + min.ToString(CultureInfo.InvariantCulture) + ", not '" + text + "'");
    }

    private static string? FindRepoRoot()
    {
        // The current directory is tried first, so the repository one stands in wins over the one
        // that holds the program. Each walk goes up until Parent is null at the root of the drive.
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Vessaro.slnx")))
                {
                    return dir.FullName;
                }
            }
        }

        return null;
    }
}
