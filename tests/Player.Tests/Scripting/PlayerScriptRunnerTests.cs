/*
 * Plays a two-line script in a child player process and judges the run by its exit code and
 * output. One case clicks a row in view and must get through the second line; the other clicks a
 * row outside the list's view and must stop at the first. The player build comes from the class
 * fixture, while each case has its own script and data folder.
 */
using System;
using System.IO;
using Player.Hosting;

namespace Player.Tests.Scripting;

/// <summary>Script clicks through real player runs of the sample scene (headless: the UI lays out and hit-tests the same).</summary>
public sealed class PlayerScriptRunnerTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-click-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public PlayerScriptRunnerTests(DemoBuildFixture demo)
    {
        m_demo = demo;
        Directory.CreateDirectory(m_dir);
    }

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Theory]
    [InlineData("Row1", PlayerApp.EXIT_OK, "")]
    [InlineData("Row25", PlayerApp.EXIT_SCRIPT_FAILED, "Player: script failed: script line 1: 'Row25' is outside the view (scrolled out of its list or clipped) for 60 frames; a click there reaches nothing")]
    public void A_click_reaches_a_row_in_view_and_fails_clearly_on_one_scrolled_out_of_it(string row, int code, string failure)
    {
        // The sample's list shows its first rows; row 25 sits below the viewport's mask.
        var script = Path.Combine(m_dir, row + ".txt");
        // The wait on the second line shows that the click had an effect; the click alone would
        // only show that the row could be hit.
        File.WriteAllText(script, $"click {row}\nwait Info 选中\n");

        var (exit, stdout, stderr) = PlayerProcess.Run(
            ["--headless", "--sample", "--script", script, "--data-dir", Path.Combine(m_dir, "data"), "--no-build", "--build", m_demo.BuildFolder],
            underXvfb: false);

        Assert.True(exit == code, $"exit {exit}\n{stdout}\n{stderr}");
        if (failure.Length == 0)
        {
            Assert.Contains("script line 2 done (Wait Info)", stdout, StringComparison.Ordinal);
            Assert.Equal(string.Empty, stderr);
        }
        else
        {
            // The whole text has to match, so any other output on stderr fails the case too.
            Assert.Equal(failure, stderr.Trim());
            Assert.DoesNotContain("script line 1 done", stdout, StringComparison.Ordinal);
        }
    }
}
