/*
 * Runs the packer's release subcommands as child processes and checks exit codes, standard output
 * and standard error against exact text. The table of bad arguments goes through
 * PackerCommandLineTests.AssertRefused. The longer test publishes one build live and one staged,
 * then steps through rollout, two refused rollouts, halt and status. Each step reads the store
 * state left by the one before, so their order matters.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Testing;
using Packer.Tests.Publish;

namespace Packer.Tests.Release;

/// <summary>"Packer release" through the real command line: the state it prints, and one line for each refusal.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class ReleaseCommandTests(PublishFixture s3) : IClassFixture<PublishFixture>
{
    /// <summary>
    /// The built tool beside the test assembly is run, so no build starts during the tests.
    /// </summary>
    private static readonly string s_packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["release"], "error: " },
        { ["release", "status"], "error: --to <s3://BUCKET/PREFIX> is required" },
        { ["release", "rollout", "--to", "s3://b/p"], "error: release rollout wants " },
        { ["release", "rollout", "0", "--to", "s3://b/p"], "error: rollout wants a share of devices, more than 0 and at most 100, got: 0" },
        { ["release", "rollout", "ten", "--to", "s3://b/p"], "error: rollout wants a share of devices, more than 0 and at most 100, got: ten" },
        { ["release", "halt", "--to", "bucket/prefix"], "error: --to wants s3://BUCKET/PREFIX, got: bucket/prefix" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Each_bad_argument_is_refused_with_one_line(string[] args, string line) => PackerCommandLineTests.AssertRefused(args, line);

    [Fact]
    public void Rollout_status_and_halt_print_the_state_and_a_refusal_is_one_line_and_exit_1()
    {
        var target = s3.NewTarget();
        var store = new[] { "--to", target.ToString(), "--endpoint", s3.Server.Endpoint.ToString() };
        Assert.Equal(0, Packer(["publish", s3.V1, "--settings", PublishFixture.SettingsFile, "--quiet", .. store]).ExitCode);
        Assert.Equal(0, Packer(["publish", s3.V2, "--staged", "--quiet", .. store]).ExitCode);

        // The share may carry a percent sign, as here, or be a bare number, as in the calls below.
        var rollout = Packer(["release", "rollout", "10%", "--cohort", "internal=0123456789abcdef0123456789abcdef", .. store]);
        Assert.Equal((0, string.Empty), (rollout.ExitCode, rollout.Stderr));
        Assert.Equal(
            ["2.0.0 goes to 10 % of devices and cohorts internal; the rest run 1.0.0", "live: 1.0.0 (vessarores/android/res_patch_catalog.bin)", "rollout: 2.0.0 at 10 % and cohorts internal (1 devices)"],
            rollout.Stdout.TrimEnd().Split('\n'));

        // A well-formed request that the release state forbids exits with 1; the malformed cohort
        // below exits with 2.
        var lower = Packer(["release", "rollout", "5", .. store]);
        Assert.Equal(1, lower.ExitCode);
        Assert.Equal("error: 2.0.0 is at 10 %: a lower share would move devices back; halt it instead", lower.Stderr.TrimEnd());

        // 20 would be an allowed raise from 10, so only the cohort without "=ID" can cause this
        // refusal.
        var badCohort = Packer(["release", "rollout", "20", "--cohort", "internal", .. store]);
        Assert.Equal((2, "error: --cohort wants NAME=ID[,ID...], got: internal"), (badCohort.ExitCode, badCohort.Stderr.TrimEnd()));

        Assert.Equal(0, Packer(["release", "halt", .. store]).ExitCode);
        var status = Packer(["release", "status", .. store]);
        Assert.Equal(0, status.ExitCode);
        // "was 10 %" also shows that the refused 5 and 20 left the recorded share alone.
        Assert.EndsWith("rollout: 2.0.0 halted (was 10 %)", status.Stdout.TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>
    /// A session token or profile inherited from the machine would compete with the gateway's key
    /// pair, so both are passed as null.
    /// </summary>
    private ToolRun Packer(string[] args) => ToolProcess.Run(s_packer, args, new Dictionary<string, string?>
    {
        ["AWS_ACCESS_KEY_ID"] = CephGateway.ACCESS_KEY,
        ["AWS_SECRET_ACCESS_KEY"] = CephGateway.SECRET_KEY,
        ["AWS_SESSION_TOKEN"] = null,
        ["AWS_PROFILE"] = null,
    });
}
