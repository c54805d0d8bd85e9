using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using Engine.Testing;

namespace Packer.Tests.Publish;

/// <summary>
/// Runs docs/publishing.md's "trying it locally" block through sh with standard input closed, as a script would, and the
/// bench's start of the same gateway (one class: both build bench/lib/ceph-gateway.cs, which two builds at once would race).
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class PublishingDocTests : IClassFixture<BuiltDemoFixture>, IDisposable
{
    private readonly BuiltDemoFixture m_build;
    private readonly TempSandbox m_sandbox = new("publishing-doc");

    public PublishingDocTests(BuiltDemoFixture build) => m_build = build;

    public void Dispose()
    {
        // A block that failed to stop its gateway: ending the pipe's writer stops it, and the daemons' watchdogs with it.
        if (File.Exists(m_sandbox.PathOf("ceph.pid")) && int.TryParse(File.ReadAllText(m_sandbox.PathOf("ceph.pid")), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var writer))
        {
            try
            {
                using var sleeper = System.Diagnostics.Process.GetProcessById(writer);
                if (sleeper.ProcessName == "sleep")
                {
                    sleeper.Kill();
                    sleeper.WaitForExit(TimeSpan.FromSeconds(30));
                }
            }
            catch (ArgumentException)
            {
            }
            catch (InvalidOperationException)
            {
            }
        }

        m_sandbox.Dispose();
    }

    [Fact]
    public void The_local_store_block_publishes_from_a_script_and_leaves_nothing_running()
    {
        var block = DocBlock.Lines("local-store", "docs", "publishing.md");
        const string PACKER_RUN = "dotnet run --project tools/Packer --";
        Assert.Single(block, l => l.Contains(PACKER_RUN, StringComparison.Ordinal));
        Assert.Single(block, l => l.Contains("dotnet run bench/lib/ceph-gateway.cs", StringComparison.Ordinal));

        // As written, but for what would collide with other runs on the machine: this test's own folder for the
        // fixed /tmp/ceph paths, this fixture's build for "build", and the built tool for `dotnet run --project`
        // (building Packer while its tests run from its output would race them). The gateway picks free ports itself.
        var ceph = m_sandbox.PathOf("ceph");
        var script = string.Join('\n', block)
            .Replace("/tmp/ceph", ceph, StringComparison.Ordinal)
            .Replace(PACKER_RUN, "\"$DOTNET\" \"$PACKER\"", StringComparison.Ordinal)
            .Replace(" publish build ", $" publish \"{m_build.Root}\" ", StringComparison.Ordinal);
        // The block's output goes to a file, not this test's pipes: a job the block leaves running then fails the
        // test below instead of holding the pipes open past the script's end.
        var output = m_sandbox.PathOf("output.txt");
        var start = ChildProcess.Describe("sh", ["-c", "exec >\"$OUTPUT\" 2>&1\n" + script], new Dictionary<string, string?>
        {
            ["DOTNET"] = ChildProcess.DotnetHost(),
            ["PACKER"] = typeof(Program).Assembly.Location,
            ["OUTPUT"] = output,
        }, workingDirectory: RepoPaths.Root);
        // Closed at once: a script's background job gets no terminal, and the gateway must not take that for its stop.
        start.RedirectStandardInput = true;
        var run = ChildProcess.Run(start, TimeSpan.FromMinutes(4));
        var printed = File.ReadAllText(output);
        var said = script + "\n" + printed + run.Stderr;

        Assert.True(run.ExitCode == 0, said);
        Assert.True(printed.Contains("published to s3://vessaro/game:", StringComparison.Ordinal), said);
        var endpoint = new Uri(File.ReadAllText(ceph + ".url").Trim());
        var puts = File.ReadAllLines(Path.Combine(ceph, "rgw.log")).Where(l => l.Contains("\"PUT /vessaro/game/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(puts);
        Assert.All(puts, l => Assert.Contains("\" 200 ", l, StringComparison.Ordinal));

        Assert.False(Answers(endpoint.Port), "the gateway still answers after the block's last line");
        Assert.Empty(ProcessesNaming(m_sandbox.Root));
    }

    [Fact]
    public void A_gateway_that_cannot_start_says_why_in_one_line_and_the_bench_stops_waiting_with_it()
    {
        // A data folder below a plain file cannot be made: the start fails at once, as when Ceph itself refuses.
        File.WriteAllText(m_sandbox.PathOf("taken"), "a file");
        var start = ChildProcess.Describe("bash", ["-c", ". bench/lib/ceph.sh; start_ceph \"$FOLDER\" \"$URL\" bench; echo \"returned $?\""], new Dictionary<string, string?>
        {
            ["FOLDER"] = m_sandbox.PathOf("taken") + "/ceph",
            ["URL"] = m_sandbox.PathOf("url"),
        }, workingDirectory: RepoPaths.Root);
        start.RedirectStandardInput = true;
        var run = ChildProcess.Run(start, TimeSpan.FromMinutes(4));

        Assert.Equal("returned 2", run.Stdout.Trim());
        Assert.False(run.ShowsInternals, run.Stderr);
        Assert.Collection(
            run.ErrorLines,
            gateway => Assert.StartsWith("ceph-gateway: ", gateway, StringComparison.Ordinal),
            script => Assert.StartsWith("the Ceph gateway stopped before it started", script, StringComparison.Ordinal));
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>Command lines of live processes that name <paramref name="folder"/>: the daemons name their data folder.</summary>
    private static List<string> ProcessesNaming(string folder)
    {
        var found = new List<string>();
        foreach (var proc in Directory.EnumerateDirectories("/proc").Where(d => Path.GetFileName(d).All(char.IsAsciiDigit)))
        {
            try
            {
                var line = File.ReadAllText(Path.Combine(proc, "cmdline")).Replace('\0', ' ');
                if (line.Contains(folder, StringComparison.Ordinal))
                {
                    found.Add(Path.GetFileName(proc) + ": " + line);
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return found;
    }
}
