using System;
using System.Diagnostics;
using Engine.Testing;

namespace Engine.Tests.Testing;

[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class ChildProcessTests
{
    // A script that leaves a job running hands it its output pipes; the run must end with the script, not the job.
    [Fact]
    public void A_run_ends_with_its_child_even_when_a_grandchild_keeps_the_output_pipes()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var clock = Stopwatch.StartNew();
        var run = ChildProcess.Run(ChildProcess.Describe("/bin/sh", ["-c", "sleep 60 & echo $!; echo warned >&2"]), TimeSpan.FromSeconds(60));
        using var job = Process.GetProcessById(int.Parse(run.Stdout.Trim(), System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            Assert.Equal(0, run.ExitCode);
            Assert.Matches("^[0-9]+\n$", run.Stdout);
            Assert.Equal("warned\n", run.Stderr);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), $"the run waited {clock.Elapsed.TotalSeconds:0} s for the grandchild");
        }
        finally
        {
            ChildProcess.Stop(job);
        }
    }
}
