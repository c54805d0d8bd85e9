/*
 * Runs Packer.dll as a separate process on the demo patch that the shared fixture has built, first
 * with the report command and then with diff. The fixture's in-memory report supplies the expected
 * figures, which must reappear in the JSON file and in the text that diff prints.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Testing;
using Packer.Report;
using Packer.Tests.Report;
using Xunit;

namespace Packer.Tests.Commands;

public sealed class ReportCommandTests : IClassFixture<DemoPatchFixture>
{
    /// <summary>
    /// Expects Packer.dll beside the test assembly, in the test's output folder.
    /// </summary>
    private static readonly string s_packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    private readonly DemoPatchFixture m_demo;

    public ReportCommandTests(DemoPatchFixture demo) => m_demo = demo;

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void Report_writes_the_page_and_the_same_figures_as_json_and_diff_prints_them()
    {
        var page = Path.Combine(m_demo.Root, "cli-report.html");
        var json = Path.Combine(m_demo.Root, "cli-report.json");
        var run = ToolProcess.Run(s_packer, ["report", m_demo.Root, "--against", m_demo.AppPackage, "--out", page, "--json", json], timeout: TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Equal("report: " + page, run.Stdout.Trim());

        BuildReportFigures(json);
        Assert.Contains("<svg id=\"treemap-map\"", File.ReadAllText(page), StringComparison.Ordinal);
        // No ".part" file may remain next to the finished page.
        Assert.False(File.Exists(page + ".part"));

        // The older side comes first and the build it patches to second, while report takes the
        // newer build first and the older one after --against.
        var diff = ToolProcess.Run(s_packer, ["diff", m_demo.AppPackage, m_demo.Root], timeout: TimeSpan.FromMinutes(2));
        Assert.True(diff.ExitCode == 0, diff.Stderr);
        var device = m_demo.Report.Comparisons[0].Downloads[0];
        Assert.Contains($"a device with base package (tags 0) downloads {device.Bytes} bytes", diff.Stdout, StringComparison.Ordinal);
        Assert.Contains("  + bundles/art/bg_snow.ab", diff.Stdout, StringComparison.Ordinal);
    }

    private void BuildReportFigures(string json)
    {
        using var stream = File.OpenRead(json);
        var read = ReportJson.Read(stream);
        var expected = m_demo.Report;
        Assert.Equal(expected.CdnBytes, read.CdnBytes);
        // Downloads are projected to tuples, which compare by value, so device, bytes and whole
        // bytes must agree in the same order. Single also requires exactly one comparison on both
        // sides.
        Assert.Equal(expected.Comparisons.Single().Downloads.Select(d => (d.Device, d.Bytes, d.WholeBytes)), read.Comparisons.Single().Downloads.Select(d => (d.Device, d.Bytes, d.WholeBytes)));
        Assert.Equal(expected.ChildPackages, read.ChildPackages);
        Assert.Equal(expected.CodeModules, read.CodeModules);
    }
}
