using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Sockets;
using Engine.Testing;

namespace Packer.Tests.Publish;

/// <summary>Runs docs/publishing.md's "trying it locally" block through sh with standard input closed, as a script would.</summary>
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
