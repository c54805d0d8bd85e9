using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Engine.Testing;

namespace Player.Tests.Scripting;

/// <summary>
/// Follows docs/your-own-game.md's walk-through line by line in an empty folder: the project that
/// "Packer new" writes is built and started, and the start reaches the project's own game.
/// </summary>
public sealed partial class OwnGameWalkthroughTests : IDisposable
{
    private readonly string m_work = Path.Combine(Path.GetTempPath(), "own-game-" + Guid.NewGuid().ToString("N")[..8]);

    public OwnGameWalkthroughTests() => Directory.CreateDirectory(m_work);

    public void Dispose()
    {
        if (Directory.Exists(m_work))
        {
            Directory.Delete(m_work, recursive: true);
        }
    }

    [Fact]
    public void The_guide_walkthrough_from_packer_new_to_the_game_works_as_written()
    {
        var lines = WalkthroughLines();
        Assert.Equal(3, lines.Count);
        foreach (var line in lines)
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
            var script = Path.Combine(m_work, "start.txt");
            File.WriteAllLines(script, ["wait Hello Hello from your own game", "frames 2"]);
            var report = Path.Combine(m_work, "start.json");

            // What a person sees, checked: no window, answers given, a sandboxed device folder.
            args.AddRange(["--headless", "--data-dir", Path.Combine(m_work, "device"), "--confirm-all", "--script", script, "--report", report]);
            var (code, text) = Run(PlayerProcess.PlayerDll, args);
            Assert.True(code == 0, line + "\n" + text);
            var played = File.ReadAllText(report);
            Assert.Contains("\"gameCreated\": true", played, StringComparison.Ordinal);
            // Installed and served are the same version: nothing to download, nothing asked.
            Assert.DoesNotContain("DownloadUpdateRes", played, StringComparison.Ordinal);
        }
    }

    private static List<string> WalkthroughLines()
    {
        var guide = File.ReadAllText(RepoPaths.Of("docs", "your-own-game.md"));
        var match = Block().Match(guide);
        Assert.True(match.Success, "docs/your-own-game.md has no walk-through block");
        return match.Groups[1].Value.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
    }

    private (int ExitCode, string Output) Run(string dll, List<string> args)
    {
        var run = ChildProcess.Run(ChildProcess.Dotnet(dll, args, workingDirectory: m_work), TimeSpan.FromSeconds(180));
        return (run.ExitCode, run.Stdout + run.Stderr);
    }

    [GeneratedRegex(@"<!-- own-game-walkthrough[^>]*-->\s*```sh\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex Block();
}
