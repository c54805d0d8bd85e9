/*
 * Runs command lines taken from the README inside a temporary copy of the content and game
 * folders, where their relative paths resolve. DocBlock extracts the lines, and the "dotnet run"
 * part of each is replaced by the built packer or player dll, started as a child process. Later
 * lines of a walk-through work on what earlier ones left in the folder, so they run in document
 * order.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Engine.Testing;

namespace Player.Tests.Scripting;

/// <summary>
/// Follows the README's "publish a patch" walk-through line by line, in a copy of the content and
/// game folders, and checks that each start shows what the README says it shows.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublishWalkthroughTests : IDisposable
{
    private readonly string m_work = Path.Combine(Path.GetTempPath(), "walkthrough-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// xUnit constructs the class anew for each test, so no test sees another's builds or device
    /// folder.
    /// </summary>
    public PublishWalkthroughTests()
    {
        var repo = RepoPaths.Root;
        Copy(Path.Combine(repo, "content"), Path.Combine(m_work, "content"));
        Copy(Path.Combine(repo, "game"), Path.Combine(m_work, "game"));
    }

    public void Dispose()
    {
        if (Directory.Exists(m_work))
        {
            Directory.Delete(m_work, recursive: true);
        }
    }

    [Fact]
    public void The_readme_walkthrough_works_as_written()
    {
        var lines = DocBlock.Lines("publish-walkthrough", "README.md");
        // Two of these five lines must be player starts, as checked after the loop, which leaves
        // three for the packer.
        Assert.Equal(5, lines.Count(l => l.StartsWith("dotnet ", StringComparison.Ordinal)));
        var starts = 0;
        foreach (var line in lines.Where(l => l.StartsWith("dotnet ", StringComparison.Ordinal)))
        {
            var (project, words) = DocBlock.DotnetRun(line);
            var args = words.ToList();
            if (project == "tools/Packer")
            {
                var (exit, output) = Run(typeof(Packer.Program).Assembly.Location, args);
                Assert.True(exit == 0, line + "\n" + output);
                continue;
            }

            Assert.Equal("src/Player", project);
            // The first start must show version 1 and the second version 2, so the count of starts
            // doubles as the expected version.
            starts++;
            var version = starts;
            var script = Path.Combine(m_work, $"start{version}.txt");
            File.WriteAllLines(script, PlayerScripts.SeeGame(version));
            var report = Path.Combine(m_work, $"start{version}.json");

            // What a person sees, checked: no window, answers given, a sandboxed device folder.
            args.AddRange(["--headless", "--data-dir", Path.Combine(m_work, "device"), "--confirm-all", "--script", script, "--report", report]);
            // Both starts use the same device folder, so the second finds the first one's install
            // and has an update to ask about.
            var (code, text) = Run(PlayerProcess.PlayerDll, args);
            Assert.True(code == 0, line + "\n" + text);
            var questions = File.ReadAllText(report);
            if (version == 1)
            {
                Assert.DoesNotContain("DownloadUpdateRes", questions, StringComparison.Ordinal);
            }
            else
            {
                Assert.Contains("DownloadUpdateRes", questions, StringComparison.Ordinal);
            }
        }

        Assert.Equal(2, starts);
    }

    [Fact]
    public void The_readme_report_and_diff_lines_work_as_written()
    {
        // The README block holds only the report and diff commands, so the build they work on is
        // made first, in the folder they run in.
        var (built, buildOutput) = Run(typeof(Packer.Program).Assembly.Location, ["demo", "--out", "build"]);
        Assert.True(built == 0, buildOutput);
        var lines = DocBlock.Lines("report-walkthrough", "README.md");
        var runs = lines.Select(DocBlock.DotnetRun).ToList();
        Assert.Equal(["report", "diff"], runs.Select(r => r.Args[0]));
        foreach (var (line, (project, args)) in lines.Zip(runs))
        {
            Assert.Equal("tools/Packer", project);
            var (exit, output) = Run(typeof(Packer.Program).Assembly.Location, args);
            Assert.True(exit == 0, line + "\n" + output);
        }

        Assert.Contains("<svg", File.ReadAllText(Path.Combine(m_work, "build", "report.html")), StringComparison.Ordinal);
        Assert.True(new FileInfo(Path.Combine(m_work, "build", "report.json")).Length > 0);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    public void The_readme_unattended_run_works_as_written()
    {
        // The block's own shell lines, the player run as the built dll on a sandboxed device folder.
        var lines = DocBlock.Lines("unattended-run", "README.md");
        const string PLAYER_RUN = "dotnet run --project src/Player --";
        // The replacement below hangs on this exact text: a line worded differently would run as
        // it stands, without the sandboxed device folder.
        Assert.Single(lines, l => l.Contains(PLAYER_RUN, StringComparison.Ordinal));
        // A line ending in "-- --x" becomes "$DOTNET" "$PLAYER" --x --data-dir "$WORK/device". The
        // option is appended, so the player's arguments must come last on their line.
        var script = "cd \"$WORK\"\n" + string.Join("\n", lines.Select(l => l.Contains(PLAYER_RUN, StringComparison.Ordinal)
            ? l.Replace(PLAYER_RUN, "\"$DOTNET\" \"$PLAYER\"", StringComparison.Ordinal) + " --data-dir \"$WORK/device\""
            : l));
        // With "set -e" the script ends at the first failing command, so a later success can't
        // hide it. The null removes DISPLAY from the environment, so the block can't use a display
        // inherited from the test run.
        var run = PlayerProcess.RunShell("set -e\n" + script, new Dictionary<string, string?> { ["WORK"] = m_work, ["DISPLAY"] = null });
        Assert.True(run.ExitCode == 0, script + "\n" + run.Stdout + run.Stderr);

        var report = File.ReadAllText(Path.Combine(m_work, "build", "run.json"));
        Assert.Contains("\"gameCreated\": true", report, StringComparison.Ordinal);
        Assert.Contains("DownloadUpdateRes", report, StringComparison.Ordinal);
        var shot = File.ReadAllBytes(Path.Combine(m_work, "build", "board.png"));
        // These four bytes open the PNG signature, so an empty file or another image format fails
        // here.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, shot.Take(4));
    }

    private (int ExitCode, string Output) Run(string dll, IEnumerable<string> args) => PlayerProcess.RunIn(m_work, dll, args);

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            // Whole path segments are compared: "obj/x.cs" is left out, while a folder named
            // "objects" is copied.
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
