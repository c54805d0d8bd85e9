using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;

namespace Player.Tests.Scripting;

/// <summary>
/// Follows docs/your-own-game.md's walk-through line by line in an empty folder: the project that
/// "Packer new" writes is built and started, and the start reaches the project's own game.
/// </summary>
public sealed class OwnGameWalkthroughTests : IDisposable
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
        var lines = DocBlock.Lines("own-game-walkthrough", "docs", "your-own-game.md");
        Assert.Equal(3, lines.Length);
        foreach (var line in lines)
        {
            var (project, words) = DocBlock.DotnetRun(line);
            var args = words.ToList();
            if (project == "tools/Packer")
            {
                var (exit, output) = PlayerProcess.RunIn(m_work, typeof(Packer.Program).Assembly.Location, args);
                Assert.True(exit == 0, line + "\n" + output);
                continue;
            }

            Assert.Equal("src/Player", project);
            var script = Path.Combine(m_work, "start.txt");
            File.WriteAllLines(script, ["wait Hello Hello from your own game", "frames 2"]);
            var report = Path.Combine(m_work, "start.json");

            // What a person sees, checked: no window, answers given, a sandboxed device folder.
            args.AddRange(["--headless", "--data-dir", Path.Combine(m_work, "device"), "--confirm-all", "--script", script, "--report", report]);
            var (code, text) = PlayerProcess.RunIn(m_work, PlayerProcess.PlayerDll, args);
            Assert.True(code == 0, line + "\n" + text);
            var played = File.ReadAllText(report);
            Assert.Contains("\"gameCreated\": true", played, StringComparison.Ordinal);
            // Installed and served are the same version: nothing to download, nothing asked.
            Assert.DoesNotContain("DownloadUpdateRes", played, StringComparison.Ordinal);
        }
    }
}
