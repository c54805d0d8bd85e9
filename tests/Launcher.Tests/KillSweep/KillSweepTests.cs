/*
 * Runs the kill sweep as three xunit tests: the plain patch, the patch with deltas, and the patch
 * followed by a rollback to v1. Each calls Sweep.Run with its own point count, then writes the
 * sweep's log to the test output ahead of the assertions, so a failed one still shows every
 * point's steps. The verdict comes from the returned counts and problem list.
 */
using System;
using System.Globalization;
using System.IO;
using Engine.Testing;
using Xunit.Abstractions;

namespace Launcher.Tests.KillSweep;

// The patch is killed at points spread over the whole install and started again; see Sweep. A short sweep here,
// a wider one with VESSARO_KILL_SWEEP_POINTS=N or tests/kill-sweep.sh.
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class KillSweepTests(ITestOutputHelper output)
{
    /// <summary>
    /// KillPoint.Spread takes the seven named files first; the other nine points become five on
    /// frames and four on events.
    /// </summary>
    private const int POINTS = 16;
    /// <summary>
    /// With deltas there are nine named points, so eight keeps both delta points and leaves none
    /// for frames or events.
    /// </summary>
    private const int DELTA_POINTS = 8;
    private const int ROLLBACK_POINTS = 10;

    [Fact]
    public void Killed_anywhere_in_the_patch_the_next_start_converges_on_a_clean_v2_install()
    {
        // Unset, zero, signed or non-numeric text falls back to POINTS.
        var points = int.TryParse(Environment.GetEnvironmentVariable("VESSARO_KILL_SWEEP_POINTS"), NumberStyles.None, CultureInfo.InvariantCulture, out var wanted) && wanted > 0 ? wanted : POINTS;
        var log = new StringWriter(CultureInfo.InvariantCulture);
        var result = Sweep.Run(points, log);
        output.WriteLine(log.ToString());
        // Checked first because a failed clean run returns zero kills and its reason here.
        Assert.Empty(result.Problems);
        Assert.Equal(0, result.Mixed);
        Assert.Equal(result.Kills, result.Converged);

        // Most points land before the road ends; a sweep that kills nothing shows nothing.
        Assert.True(result.Kills * 2 >= result.Points, $"only {result.Kills} of {result.Points} points killed the child");
    }

    [Fact]
    public void Killed_while_deltas_download_and_apply_the_next_start_converges_on_a_clean_v2_install()
    {
        var log = new StringWriter(CultureInfo.InvariantCulture);
        var result = Sweep.Run(DELTA_POINTS, log, deltas: true);
        output.WriteLine(log.ToString());
        Assert.Empty(result.Problems);
        Assert.Equal(0, result.Mixed);
        Assert.Equal(result.Kills, result.Converged);
        // A missed point logs "not killed" instead, so this text proves the kill landed.
        Assert.Contains("kill on file .delta-part: killed", log.ToString(), StringComparison.Ordinal);
        Assert.Contains("kill on file .zsd: killed", log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Killed_in_the_patch_and_the_cdn_gone_back_to_v1_the_next_start_converges_on_exactly_v1()
    {
        var log = new StringWriter(CultureInfo.InvariantCulture);
        var result = Sweep.Run(ROLLBACK_POINTS, log, rollback: true);
        output.WriteLine(log.ToString());
        Assert.Empty(result.Problems);
        Assert.Equal(0, result.Mixed);
        Assert.Equal(result.Kills, result.Converged);
        Assert.True(result.Kills * 2 >= result.Points, $"only {result.Kills} of {result.Points} points killed the child");
    }
}
