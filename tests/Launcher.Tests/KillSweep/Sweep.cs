using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text.RegularExpressions;
using DevServer;
using Engine.Testing;
using Launcher.Tests.Fixtures;
using ResourcesPacker.Datas;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Utilities;

namespace Launcher.Tests.KillSweep;

/// <summary>
/// The kill sweep: a clean v1 install patched to v2 in a child process that is SIGKILLed at points spread over the
/// whole road (first-start extraction, catalog reads, download, extraction, the catalog and tags writes), then
/// started again until it reaches the game. After every kill the installed catalog must be v1's or v2's bytes (or
/// not there yet); a restart after the v2 catalog is in place must reach the game without asking to patch; every
/// install must end equal, file for file, to a clean install of v2, nothing beside the writable folder and the
/// cache may differ from the clean run, and the app package and the CDN files stay as they were. The rollback
/// leg kills the same patch, then serves v1 again (built for the CDN with the app's key): every next start must
/// end equal to a clean v1 install, the catalog v1's and no patch journal left.
/// </summary>
internal sealed partial class Sweep
{
    public const string ARGUMENT = "kill-sweep";

    private const int MAX_RESTARTS = 3;

    private readonly string m_work;
    private readonly string m_appPackage;
    private readonly string m_serverUrl;
    private readonly string m_restartUrl;
    private readonly byte[] m_v1Catalog;
    private readonly byte[] m_v2Catalog;
    private readonly TextWriter m_output;
    private readonly bool m_deltas;
    private readonly bool m_rollback;

    private Sweep(string work, string appPackage, string cdnRoot, string serverUrl, string restartUrl, TextWriter output, bool deltas)
    {
        m_deltas = deltas;
        m_work = work;
        m_appPackage = appPackage;
        m_serverUrl = serverUrl;
        m_restartUrl = restartUrl;
        m_rollback = restartUrl != serverUrl;
        m_output = output;
        using (var zip = ZipFile.OpenRead(appPackage))
        {
            using var stream = zip.Entries.Single(e => e.FullName.EndsWith("/" + ConstValue.CATALOG_FILE_NAME, StringComparison.Ordinal)).Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            m_v1Catalog = copy.ToArray();
        }

        m_v2Catalog = File.ReadAllBytes(Path.Combine(cdnRoot, ConstValue.RESOURCE_SERVER_PATH, ConstValue.CATALOG_FILE_NAME));
    }

    /// <summary>The full sweep from the command line: prints the summary line last, exit 0 when every kill converged.</summary>
    public static int RunFromCommandLine(string[] args, TextWriter output)
    {
        var i = Array.IndexOf(args, "--points");
        var deltas = Array.IndexOf(args, "--deltas") >= 0;
        var rollback = Array.IndexOf(args, "--rollback") >= 0;
        var points = 60;
        if ((deltas && rollback) || args.Length != (i < 0 ? 0 : 2) + (deltas || rollback ? 1 : 0) || (i >= 0 && (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out points) || points < 1)))
        {
            Console.Error.WriteLine("usage: " + ARGUMENT + " [--points N] [--deltas | --rollback]   (N a whole number, at least 1; default 60; --deltas: the server offers deltas; --rollback: the CDN goes back to v1 after each kill)");
            return 2;
        }

        var result = Run(points, output, deltas, rollback);
        return result.Problems.Count == 0 && result.Converged == result.Kills ? 0 : 1;
    }

    /// <summary>
    /// Sweeps the demo build (v1 app, v2 CDN on the dev server) over <paramref name="points"/> kill points; with
    /// <paramref name="deltas"/>, the demo built to patch file by file with v2's deltas from v1 on the server; with
    /// <paramref name="rollback"/>, every start after a kill patches from a second server holding v1.
    /// </summary>
    public static SweepResult Run(int points, TextWriter output, bool deltas = false, bool rollback = false)
    {
        var work = Path.Combine(Path.GetTempPath(), "vessaro-kill-sweep-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(work);
        try
        {
            var cdnRoot = deltas ? DeltaDemoBuildFixture.CdnRoot : DemoBuildFixture.CdnRoot;
            var appPackage = deltas ? DeltaDemoBuildFixture.AppPackage : DemoBuildFixture.AppPackage;
            var v1CdnRoot = rollback ? DemoBuildFixture.V1CdnRoot : null;
            var untouched = Crcs(cdnRoot, v1CdnRoot).Append(("app package", Utils.GetFileCrc32(appPackage))).ToList();
            SweepResult result;
            var settings = Path.Combine(GameBuild.RepoRoot, "content", "setting.json");
            using (var server = DevServerHost.Start(new DevServerOptions { CdnRoot = cdnRoot, SettingsFile = settings }))
            using (var back = v1CdnRoot is null ? null : DevServerHost.Start(new DevServerOptions { CdnRoot = v1CdnRoot, SettingsFile = settings }))
            {
                result = new Sweep(work, appPackage, cdnRoot, server.BaseUrl, back?.BaseUrl ?? server.BaseUrl, output, deltas).Run(points);
            }

            if (!untouched.SequenceEqual(Crcs(cdnRoot, v1CdnRoot).Append(("app package", Utils.GetFileCrc32(appPackage)))))
            {
                result = result with { Problems = [.. result.Problems, "the app package or the CDN files changed"] };
            }

            output.WriteLine((rollback ? "rollback " : "") + result.Summary);
            return result;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private SweepResult Run(int count)
    {
        // A clean install of v2: the picture every swept install must end equal to, and the length of the road.
        var reference = Path.Combine(m_work, "reference");
        var clean = Child(reference, null);
        if (clean.Code != PatchChild.EXIT_GAME || clean.Exceptions.Count > 0)
        {
            var why = $"the clean run did not reach the game cleanly (exit {clean.Code}): {string.Join(" | ", clean.Exceptions.Concat(clean.Lines.TakeLast(3)))}";
            m_output.WriteLine(why);
            return new SweepResult(count, 0, 0, 0, [why]);
        }

        var expected = Snapshot(reference);
        var first = clean.FirstFrame("ExtractLocalResState");
        m_output.WriteLine($"clean run: {expected.Data.Count} files installed, patch road from frame {first} to {clean.InstalledFrame}, {clean.Events} file events");
        if (m_rollback)
        {
            // The kills are spread over the v2 patch's road; the installs must end as a clean v1 one.
            var back = Path.Combine(m_work, "reference-v1");
            var v1 = Child(back, null, m_restartUrl);
            if (v1.Code != PatchChild.EXIT_GAME || v1.Exceptions.Count > 0 || Catalog(back) != "v1")
            {
                var why = $"the clean v1 run did not reach the game cleanly on v1 (exit {v1.Code}, catalog {Catalog(back)}): {string.Join(" | ", v1.Exceptions.Concat(v1.Lines.TakeLast(3)))}";
                m_output.WriteLine(why);
                return new SweepResult(count, 0, 0, 0, [why]);
            }

            expected = Snapshot(back);
            m_output.WriteLine($"clean v1 run: {expected.Data.Count} files installed");
        }

        var points = KillPoint.Spread(count, first, clean.InstalledFrame - first, clean.Events, m_deltas);
        int kills = 0, converged = 0, mixed = 0;
        var problems = new List<string>();
        var killedIn = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var catalogs = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var planned in points)
        {
            var root = Path.Combine(m_work, "swept");
            var point = planned;
            var run = Fresh(root, point);
            if (run.Killed is null && point.ScaledTo(first, clean, run) is { } scaled)
            {
                // Roads differ in length from run to run: the same share of this run's road, once more.
                point = scaled;
                run = Fresh(root, point);
            }

            if (run.Killed is null)
            {
                m_output.WriteLine($"{point}: not killed, the road ended first (exit {run.Code})");
                continue;
            }

            kills++;
            var state = run.LastState ?? "before the flow";
            killedIn[state] = killedIn.GetValueOrDefault(state) + 1;
            var catalog = Catalog(root);
            catalogs[catalog] = catalogs.GetValueOrDefault(catalog) + 1;
            var ok = true;
            var steps = new List<string> { $"killed {run.Killed} in {state}", "catalog " + catalog };
            var reached = false;
            for (var restart = 0; restart < MAX_RESTARTS && !reached; restart++)
            {
                var again = Child(root, null, m_restartUrl);
                reached = again.Code == PatchChild.EXIT_GAME;
                var after = Catalog(root);
                steps.Add((again.Asked ? "restart asked to patch, " : "restart, ") + (reached ? "game" : "exit " + again.Code) + ", catalog " + after);
                if (!m_rollback && catalog == "v2" && again.Asked)
                {
                    problems.Add($"{point}: the v2 catalog was in place, yet the restart asked to patch");
                    ok = false;
                }

                if (again.Exceptions.Count > 0 || !reached)
                {
                    problems.Add($"{point}: restart {restart} ended with exit {again.Code}: {string.Join(" | ", again.Exceptions.Concat(again.Lines.TakeLast(2)))}");
                    ok = false;
                }

                catalog = after;
            }

            foreach (var seen in steps.Where(s => s.EndsWith("catalog mixed", StringComparison.Ordinal)))
            {
                mixed++;
                problems.Add($"{point}: the installed catalog was neither v1's nor v2's ({seen})");
                ok = false;
            }

            if (reached && Compare(expected, Snapshot(root)) is { } difference)
            {
                problems.Add($"{point}: {difference}");
                ok = false;
            }

            if (reached && File.Exists(Path.Combine(root, "data", PatchJournal.FILE_NAME)))
            {
                problems.Add($"{point}: the patch journal was left behind");
                ok = false;
            }

            if (ok && reached)
            {
                converged++;
            }

            m_output.WriteLine($"{point}: {string.Join("; ", steps)}");
        }

        foreach (var problem in problems)
        {
            m_output.WriteLine("problem: " + problem);
        }

        m_output.WriteLine("killed in: " + string.Join(", ", killedIn.Select(p => $"{p.Key} {p.Value}")));
        m_output.WriteLine("installed catalog right after a kill: " + string.Join(", ", catalogs.Select(p => $"{p.Key} {p.Value}")));
        m_output.WriteLine($"points={points.Count} missed={points.Count - kills}");
        return new SweepResult(points.Count, kills, converged, mixed, problems);
    }

    // A start of a new install, killed at the point.
    private ChildRun Fresh(string root, KillPoint point)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        return Child(root, point);
    }

    // Which catalog the writable folder holds: none, v1, v2, or mixed (anything else).
    private string Catalog(string root)
    {
        var path = Path.Combine(root, "data", ConstValue.CATALOG_FILE_NAME);
        if (!File.Exists(path))
        {
            return "none";
        }

        var bytes = File.ReadAllBytes(path);
        return bytes.AsSpan().SequenceEqual(m_v1Catalog) ? "v1" : bytes.AsSpan().SequenceEqual(m_v2Catalog) ? "v2" : "mixed";
    }

    private ChildRun Child(string root, KillPoint? point, string? serverUrl = null)
    {
        var args = new List<string> { PatchChild.ARGUMENT, "--app", m_appPackage, "--server", serverUrl ?? m_serverUrl, "--root", root };
        if (serverUrl is not null && serverUrl != m_serverUrl)
        {
            args.Add("--game-code");
            args.Add("1");
        }

        if (point is { } p)
        {
            args.Add(p.Flag);
            args.Add(p.Value);
        }

        using var process = ChildProcess.Start(ChildProcess.Dotnet(typeof(Sweep).Assembly.Location, args));
        var error = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        var reading = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill();
            process.WaitForExit();
        }

        lines.AddRange(reading.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        if (error.GetAwaiter().GetResult() is { Length: > 0 } stderr)
        {
            lines.Add("stderr: " + stderr.Split('\n')[0]);
        }

        return new ChildRun(process.ExitCode, lines);
    }

    private static IEnumerable<(string, uint)> Crcs(string folder, string? other = null) =>
        new[] { folder, other }.OfType<string>().SelectMany(f => Directory.EnumerateFiles(f, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            .Select(f => (f, Utils.GetFileCrc32(f)));

    // Logs differ from run to run by nature.
    [GeneratedRegex(@"(^|/)patchlog_[^/]*\.log$", RegexOptions.CultureInvariant)]
    private static partial Regex LogFile();

    private sealed record Picture(Dictionary<string, string> Data, Dictionary<string, string> Outside);

    // Every file by its CRC-32 (the tags file by the set it holds: its order is the order packages landed in): the
    // writable folder, and everything else under the root but the cache.
    private static Picture Snapshot(string root)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        var outside = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (!relative.StartsWith("cache/", StringComparison.Ordinal) && !LogFile().IsMatch(relative))
            {
                (relative.StartsWith("data/", StringComparison.Ordinal) ? data : outside)[relative] =
                    relative == "data/" + ConstValue.RECORD_TAGS_FILE_NAME ? Tags(file) : Utils.GetFileCrc32(file).ToString("x8", CultureInfo.InvariantCulture);
            }
        }

        return new Picture(data, outside);
    }

    private static string Tags(string file)
    {
        var tags = new DownloadedPackageTags(Path.GetDirectoryName(file)!);
        try
        {
            tags.Deserialize(new BinaryTransfer(File.ReadAllBytes(file)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return "damaged tags: " + e.Message;
        }

        var set = new SortedSet<int>();
        tags.Foreach(t => set.Add(t));
        return "tags " + string.Join(',', set);
    }

    private static string? Compare(Picture expected, Picture actual)
    {
        foreach (var (kind, want, got) in new[] { ("", expected.Data, actual.Data), ("outside the writable folder and the cache: ", expected.Outside, actual.Outside) })
        {
            foreach (var (name, crc) in want)
            {
                if (!got.TryGetValue(name, out var have))
                {
                    return kind + "missing " + name;
                }

                if (have != crc)
                {
                    return kind + "different " + name + " (" + have + ", a clean install " + crc + ")";
                }
            }

            if (got.Keys.Except(want.Keys).FirstOrDefault() is { } extra)
            {
                return kind + "left over " + extra;
            }
        }

        return null;
    }
}
