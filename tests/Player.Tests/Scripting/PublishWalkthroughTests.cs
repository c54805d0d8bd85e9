using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Engine.Testing;

namespace Player.Tests.Scripting;

/// <summary>
/// Follows the README's "publish a patch" walk-through line by line, in a copy of the content and
/// game folders, and checks that each start shows what the README says it shows.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed partial class PublishWalkthroughTests : IDisposable
{
    private readonly string m_work = Path.Combine(Path.GetTempPath(), "walkthrough-" + Guid.NewGuid().ToString("N")[..8]);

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
        var lines = WalkthroughLines();
        Assert.Equal(5, lines.Count(l => l.StartsWith("dotnet ", StringComparison.Ordinal)));
        var starts = 0;
        foreach (var line in lines.Where(l => l.StartsWith("dotnet ", StringComparison.Ordinal)))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
            Assert.Equal(["dotnet", "run", "--project"], words.Take(3));
            Assert.Equal("--", words[4]);
            var args = words.Skip(5).ToList();
            if (words[3] == "tools/Packer")
            {
                var (exit, output) = Run(typeof(Packer.Program).Assembly.Location, args);
                Assert.True(exit == 0, line + "\n" + output);
                continue;
            }

            Assert.Equal("src/Player", words[3]);
            starts++;
            var version = starts;
            var script = Path.Combine(m_work, $"start{version}.road");
            File.WriteAllLines(script, PlayerScripts.SeeGame(version));
            var report = Path.Combine(m_work, $"start{version}.json");

            // What a person sees, checked: no window, answers given, a sandboxed device folder.
            args.AddRange(["--headless", "--data-dir", Path.Combine(m_work, "device"), "--confirm-all", "--script", script, "--report", report]);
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

    private static List<string> WalkthroughLines()
    {
        var readme = File.ReadAllText(Path.Combine(RepoPaths.Root, "README.md"));
        var match = Block().Match(readme);
        Assert.True(match.Success, "README.md has no publish walk-through block");
        return match.Groups[1].Value.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
    }

    private (int ExitCode, string Output) Run(string dll, List<string> args)
    {
        var run = ChildProcess.Run(ChildProcess.Dotnet(dll, args, workingDirectory: m_work), TimeSpan.FromSeconds(180));
        return (run.ExitCode, run.Stdout + run.Stderr);
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(from, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj"))
            {
                continue;
            }

            var target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex(@"<!-- publish-walkthrough[^>]*-->\s*```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex Block();
}
