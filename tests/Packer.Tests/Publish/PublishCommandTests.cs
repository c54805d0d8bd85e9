/*
 * Runs Packer.dll through ToolProcess with a chosen environment and judges it by exit code, output
 * and the keys left in the bucket. The tests publish the fixture's first build to its gateway, and
 * each run of a test takes its own prefix from NewTarget, so they can share one bucket.
 * Credentials supplies the AWS variables, and a null access key gives an environment without keys.
 * Within a test the order of runs matters where a later run relies on the target still being
 * empty.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using Packer.Publish;

namespace Packer.Tests.Publish;

/// <summary>"Packer publish" through the real command line: the summary, and one line and its exit code for each failure.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublishCommandTests : IClassFixture<PublishFixture>
{
    /// <summary>
    /// The tool is looked up beside the test assembly, so the build must put Packer.dll in the test
    /// output folder.
    /// </summary>
    private static readonly string s_packer = Path.Combine(AppContext.BaseDirectory, "Packer.dll");

    /// <summary>
    /// xUnit hands one fixture instance to the whole class, so the builds are shared and no test
    /// may change them.
    /// </summary>
    private readonly PublishFixture m_s3;

    public PublishCommandTests(PublishFixture s3) => m_s3 = s3;

    /// <summary>
    /// Each row holds the name the switch below selects on, the exit code, and a fragment of the
    /// error line. The codes group the causes: 3 for the bucket, 4 for credentials, 5 for an
    /// unreachable endpoint, 1 for the build folder. Fragments stop before a port or path, which
    /// differ between runs.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        { "no-bucket", 3, "bucket not found: nosuch at http://127.0.0.1:" },
        { "wrong-key", 4, "refused the credentials (InvalidAccessKeyId)" },
        { "no-credentials", 4, "no credentials found: set AWS_ACCESS_KEY_ID" },
        { "unreachable", 5, "cannot reach http://127.0.0.1:" },
        { "no-build", 1, "build folder not found: " },
        { "not-a-build", 1, "not a build folder (no res_patch_catalog.bin below it): " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Each_failure_is_one_line_and_its_exit_code(string failure, int code, string line)
    {
        // These values make up a publish that would work; the switch then spoils exactly one, so
        // the exit code can be traced to that cause.
        var target = m_s3.NewTarget().ToString();
        var endpoint = m_s3.Server.Endpoint.ToString();
        var build = m_s3.V1;
        var environment = Credentials(CephGateway.ACCESS_KEY);
        using var scratch = new TempSandbox("publish-failure");
        // There is no default case: a row whose name is missing here runs unspoiled and fails on
        // its exit code.
        switch (failure)
        {
            case "no-bucket": target = "s3://nosuch/game"; break;
            case "wrong-key": environment = Credentials("SOMEONE-ELSE"); break;
            case "no-credentials": environment = Credentials(null); break;
            case "unreachable": endpoint = "http://127.0.0.1:" + LoopbackPort.Free() + "/"; break;
            case "no-build": build = Path.Combine(build, "missing"); break;
            case "not-a-build": build = scratch.CreateFolder("not-a-build"); break;
        }

        List<string> args = ["publish", build, "--endpoint", endpoint, "--retries", "0", "--quiet", "--to", target];

        var run = ToolProcess.Run(s_packer, args, environment);
        Assert.Equal(code, run.ExitCode);
        // Assert.Single fails on no line as well as on several, and returns the one line for the
        // checks after it.
        var only = Assert.Single(run.ErrorLines);
        Assert.StartsWith("error: ", only, StringComparison.Ordinal);
        Assert.Contains(line, only, StringComparison.Ordinal);
        Assert.False(run.ShowsInternals, run.Stderr);
    }

    [Fact]
    public void Publish_prints_a_summary_and_a_dry_run_writes_nothing()
    {
        var target = m_s3.NewTarget();
        // The dry run goes first on a fresh target; the real run below expects "0 skipped", which
        // holds only if this one stored nothing.
        var dry = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", m_s3.Server.Endpoint.ToString(), "--dry-run"], Credentials(CephGateway.ACCESS_KEY));
        Assert.Equal(0, dry.ExitCode);
        Assert.Contains("would upload " + target.Key("vessarores/android/res_patch_catalog.bin"), dry.Stdout, StringComparison.Ordinal);
        Assert.Contains($"dry run, nothing written: {target}: ", dry.Stdout, StringComparison.Ordinal);
        // Asks the store itself, since the printed text alone would not prove that nothing was
        // written.
        Assert.Empty(m_s3.Keys(target).GetAwaiter().GetResult());

        var run = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", m_s3.Server.Endpoint.ToString(), "--parallel", "3"], Credentials(CephGateway.ACCESS_KEY));
        Assert.Equal(0, run.ExitCode);
        // Counts, sizes and times vary, so only the shape of the progress line is fixed.
        Assert.Matches(@"upload \d+/\d+ files, [0-9.]+/[0-9.]+ MiB, [0-9.]+ MiB/s, \d+ s left", run.Stdout);
        Assert.Matches($@"published to {target}: \d+ uploaded, 0 skipped, [0-9.]+ MiB in [0-9.]+ s", run.Stdout);
        Assert.Empty(run.Stderr);
    }

    [Fact]
    public void A_dry_run_without_credentials_shows_the_plan_without_a_store()
    {
        var target = m_s3.NewTarget();
        var unreachable = "http://127.0.0.1:" + LoopbackPort.Free() + "/";

        var dry = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", unreachable, "--retries", "0", "--dry-run"], Credentials(null));

        Assert.True(dry.ExitCode == 0, dry.Stderr);
        Assert.Empty(dry.Stderr);
        Assert.Contains("no credentials: planning against an empty store", dry.Stdout, StringComparison.Ordinal);
        Assert.Contains("would upload " + target.Key("vessarores/android/res_patch_catalog.bin"), dry.Stdout, StringComparison.Ordinal);
        // The leading [1-9] rejects a plan of zero uploads, which would otherwise pass as a
        // successful run.
        Assert.Matches($@"dry run, nothing written: {target}: [1-9]\d* to upload, 0 skipped", dry.Stdout);

        // The same plan as a dry run against the empty store itself, less the record of versions it reads.
        var online = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", m_s3.Server.Endpoint.ToString(), "--dry-run"], Credentials(CephGateway.ACCESS_KEY));
        Assert.True(online.ExitCode == 0, online.Stderr);
        // Keeps the "would" lines, leaves out those containing the first nine characters of the
        // history key, and sorts the rest so that print order does not matter. Trimming also drops
        // the carriage return that Windows line ends leave after the split.
        static string[] Plan(string stdout) => stdout.Split('\n', StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("would ", StringComparison.Ordinal) && !l.Contains(PublishHistory.KEY[..9], StringComparison.Ordinal))
            .Order(StringComparer.Ordinal).ToArray();
        // Two empty plans would compare equal, so the offline one must hold something first.
        Assert.NotEmpty(Plan(dry.Stdout));
        Assert.Equal(Plan(online.Stdout), Plan(dry.Stdout));

        // A staged dry run plans the content-named objects alone, offline as online.
        var staged = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", unreachable, "--retries", "0", "--dry-run", "--staged"], Credentials(null));
        var stagedOnline = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", m_s3.Server.Endpoint.ToString(), "--dry-run", "--staged"], Credentials(CephGateway.ACCESS_KEY));
        Assert.True(staged.ExitCode == 0 && stagedOnline.ExitCode == 0, staged.Stderr + stagedOnline.Stderr);
        Assert.Equal(Plan(stagedOnline.Stdout), Plan(staged.Stdout));
        // Equality alone would also hold if "--staged" changed nothing; the staged plan must be
        // strictly shorter than the full one.
        Assert.True(Plan(staged.Stdout).Length < Plan(dry.Stdout).Length);

        // Without --dry-run the same command still needs credentials.
        var real = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", unreachable, "--retries", "0", "--quiet"], Credentials(null));
        // The same code as the "no-credentials" row of Failures.
        Assert.Equal(4, real.ExitCode);
    }

    [Fact]
    public void Credentials_come_from_a_named_profile_when_the_environment_has_none()
    {
        var target = m_s3.NewTarget();
        var home = Directory.CreateTempSubdirectory("aws-profile-").FullName;
        try
        {
            var file = Path.Combine(home, "credentials");
            File.WriteAllText(file, $"[studio]\naws_access_key_id = {CephGateway.ACCESS_KEY}\naws_secret_access_key = {CephGateway.SECRET_KEY}\n");
            // Starts without keys in the environment, then overrides the file path and profile
            // name, so the profile written above is what supplies them.
            var environment = Credentials(null);
            environment["AWS_SHARED_CREDENTIALS_FILE"] = file;
            environment["AWS_PROFILE"] = "studio";

            var run = ToolProcess.Run(s_packer, ["publish", m_s3.V1, "--to", target.ToString(), "--endpoint", m_s3.Server.Endpoint.ToString(), "--quiet"], environment);
            Assert.Equal(0, run.ExitCode);
            Assert.Empty(run.Stderr);
            // Stored keys show that the profile's credentials were accepted for writing, beyond
            // the exit code.
            Assert.NotEmpty(m_s3.Keys(target).GetAwaiter().GetResult());
        }
        finally
        {
            // In finally, so the folder with the keys is removed even when an assertion fails.
            Directory.Delete(home, recursive: true);
        }
    }

    // The chain reads the environment first; a home without a profile and no instance metadata leave it nothing else.
    private Dictionary<string, string?> Credentials(string? accessKey) => new()
    {
        ["AWS_ACCESS_KEY_ID"] = accessKey,
        ["AWS_SECRET_ACCESS_KEY"] = accessKey is null ? null : CephGateway.SECRET_KEY,
        ["AWS_SESSION_TOKEN"] = null,
        ["AWS_PROFILE"] = null,
        ["AWS_SHARED_CREDENTIALS_FILE"] = Path.Combine(m_s3.V1, "no-credentials"),
        ["AWS_CONFIG_FILE"] = Path.Combine(m_s3.V1, "no-config"),
        ["AWS_EC2_METADATA_DISABLED"] = "true",
    };
}
