/*
 * Starts the player as a child process, with a broken server or with too few frames, and checks
 * its exit code and standard error. The first test serves the demo build from a local HTTP server
 * and spoils one thing per case; the second starts no server itself and cuts the run short. The
 * demo build is shared through the class fixture, while each test case keeps its player data under
 * its own m_dir.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using Player.Hosting;
using Player.Scripting;
using ResourcesPacker.Datas;

namespace Player.Tests.Hosting;

/// <summary>A start that fails says why on standard error, one line a failure, and an unattended run ends non-zero.</summary>
public sealed class FailureLinesTests : IDisposable, IClassFixture<DemoBuildFixture>
{
    /// <summary>
    /// The damaged body and the 404 are both registered under this path, so it must match the
    /// player's request, double slash included, for the fault to take effect.
    /// </summary>
    private const string CATALOG_PATH = "/" + ConstValue.RESOURCE_SERVER_PATH + "//" + ConstValue.CATALOG_FILE_NAME;

    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "player-fail-" + Guid.NewGuid().ToString("N")[..10]);
    private readonly DemoBuildFixture m_demo;

    public FailureLinesTests(DemoBuildFixture demo) => m_demo = demo;

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
        {
            Directory.Delete(m_dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("server-down", "Player: failure: request setting error, server return : Cannot connect")]
    [InlineData("damaged-catalog", "Player: failure: catalog cannot be read")]
    [InlineData("catalog-404", "Player: failure: ")]
    public void Each_failure_is_one_line_on_stderr_and_confirm_all_gives_up_with_exit_7(string failure, string line)
    {
        using var server = TestHttpServer.Start(m_demo.CdnFolder);
        server.AddText("/setting", File.ReadAllText(m_demo.SettingsFile));
        var url = server.BaseUrl + "/";
        switch (failure)
        {
            case "server-down":
                // Nothing listens on a free port, so the connection fails; the server started
                // above stays unused in this case.
                url = $"http://127.0.0.1:{LoopbackPort.Free()}/";
                break;
            case "damaged-catalog":
                server.AddBody(CATALOG_PATH, "not a catalog"u8.ToArray());
                break;
            case "catalog-404":
                server.SetStandingFault(CATALOG_PATH, TestFault.NotFound());
                break;
        }

        var (exit, stdout, stderr) = PlayerProcess.Run(
            ["--headless", "--confirm-all", "--data-dir", Path.Combine(m_dir, failure), "--build", m_demo.BuildFolder, "--server", url],
            underXvfb: false);

        var why = $"exit {exit}\n{stdout}\n{stderr}";
        Assert.True(exit == PlayerApp.EXIT_GAME_NOT_REACHED, why);
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        // The reason once (not once a retry), then the verdict naming it again.
        var reason = Assert.Single(lines, l => l.StartsWith("Player: failure: ", StringComparison.Ordinal));
        Assert.StartsWith(line, reason, StringComparison.Ordinal);
        // The range cuts the prefix off: a reason of "Player: failure: X" must come back in a last
        // line that ends in "not reached: X".
        Assert.Equal($"Player: gave up after {ConfirmAllAnswers.MAX_FAILED_TRIES} retries of a failure; the game was not reached: {reason["Player: failure: ".Length..]}", lines[^1]);
        Assert.Equal(2, lines.Length);
        // Frames of a .NET stack trace start with this text, so a printed exception would fail
        // here.
        Assert.DoesNotContain("   at ", stderr, StringComparison.Ordinal);
        if (failure == "catalog-404")
        {
            // The expected text for this case is just the common prefix, so the status code is
            // checked here.
            Assert.Contains("404", reason, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void An_unattended_run_that_stops_before_the_game_exits_7_and_says_how_far_it_got()
    {
        var (exit, _, stderr) = PlayerProcess.Run(
            ["--headless", "--confirm-all", "--frames", "2", "--data-dir", Path.Combine(m_dir, "short"), "--no-build", "--build", m_demo.BuildFolder],
            underXvfb: false);

        Assert.True(exit == PlayerApp.EXIT_GAME_NOT_REACHED, stderr);
        // The expected text stops before the patch state itself, which the test leaves open.
        Assert.StartsWith("Player: the run ended before the game started (last patch state ", Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }
}
