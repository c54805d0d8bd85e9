using System;
using System.Collections.Generic;
using System.IO;
using Player.Hosting;

namespace Player.Tests.Hosting;

/// <summary>Text shots under Xvfb wait no longer than the script waits' frame limit and then fail in one line.</summary>
public sealed class TextShotsTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-textshot-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public TextShotsTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("--shot-on", "never on screen")]
    [InlineData("--shot-on-match", "速度[1-9]{5}")]
    public void A_text_that_never_shows_ends_the_run_at_the_frame_limit_with_exit_1(string flag, string text)
    {
        // The sample scene shows neither (its speed line reads 1.25MB/s): the shot waits its whole limit.
        var shot = Path.Combine(m_dir, "never.png");
        var (exit, stdout, stderr) = PlayerProcess.Run(
            ["--sample", flag, text, shot, "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder],
            underXvfb: true,
            new Dictionary<string, string?> { [PlayerApp.WAIT_FRAMES_VARIABLE] = "90" });

        Assert.True(exit == PlayerApp.EXIT_NO_SCREENSHOT, $"exit {exit}\n{stdout}\n{stderr}");
        Assert.Equal($"Player: the screen did not show \"{text}\" within 90 frames.", stderr.Trim());
        Assert.False(File.Exists(shot));
    }
}
