using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Net;
using System.Net.Sockets;
using Engine.Testing;

namespace DevServer.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "devserver-cli-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(m_root);

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    // SIGTERM only: a job started in the background of a non-interactive shell (as CI may be)
    // inherits an ignored SIGINT, which the runtime then leaves ignored.
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [Fact]
    public void The_command_line_server_prints_its_url_and_stops_cleanly_on_sigterm()
    {
        const string signal = "TERM";
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        using var process = ChildProcess.Start(ChildProcess.Dotnet(dll, ["--cdn", m_root, "--port", "0"]));
        try
        {
            var url = process.StandardOutput.ReadLine();
            Assert.StartsWith("http://127.0.0.1:", url, StringComparison.Ordinal);

            using (var kill = Process.Start("kill", ["-" + signal, process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(process.WaitForExit(10_000), "the server did not stop on SIG" + signal);
            Assert.Equal(0, process.ExitCode);
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }

    public static TheoryData<string[], int, string> BadInputs => new()
    {
        { ["--cdn", "{root}", "--port", "{taken}"], 4, "port {taken} is in use" },
        { ["--cdn", "{root}/missing"], 3, "--cdn folder not found: {root}/missing" },
        { ["--cdn", "{root}", "--settings", "{root}/setting.json"], 3, "--settings file not found: {root}/setting.json" },
        { ["--cdn", "{root}", "--port", "70000"], 2, "--port wants a number from 1 to 65535 (0 picks a free one), got: 70000" },
    };

    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Each_bad_input_is_one_line_and_its_exit_code(string[] args, int code, string line)
    {
        // Holds a port chosen by the system for the whole test, so the {taken} row meets a port
        // that is really occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Applied to the arguments and to the expected line, so both name the same folder and
        // port.
        string Fill(string text) => text.Replace("{root}", m_root, StringComparison.Ordinal).Replace("{taken}", port, StringComparison.Ordinal);

        // The time limit matters when a bad input is wrongly accepted: the server would then keep
        // running and never return.
        var run = ToolProcess.Run(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), Array.ConvertAll(args, Fill), timeout: TimeSpan.FromSeconds(30));
        Assert.Equal(code, run.ExitCode);
        var only = Assert.Single(run.ErrorLines);
        Assert.StartsWith("DevServer: " + Fill(line), only, StringComparison.Ordinal);
        Assert.False(run.ShowsInternals, run.Stderr);
        // Standard output stays empty, so a script reading the URL from it gets nothing on
        // failure.
        Assert.Empty(run.Stdout);
    }

    public static TheoryData<string[], string> BadArguments => new()
    {
        { ["--cdn", "c", "--port", "70000"], "--port wants a number from 1 to 65535 (0 picks a free one), got: 70000" },
        { ["--cdn", "c", "--port", "-1"], "--port wants a number from 1 to 65535 (0 picks a free one), got: -1" },
        { ["--cdn", "c", "--port", "abc"], "--port wants a number from 1 to 65535 (0 picks a free one), got: abc" },
        { ["--cdn", "c", "--port"], "--port needs a port number" },
        { ["--cdn"], "--cdn needs a value" },
        { ["--cdn", "--quiet"], "--cdn needs a value" },
        { ["--port", "0"], "--cdn <folder> is required" },
        { [], "--cdn <folder> is required" },
        { ["--cdn", "c", "--cdn", "c"], "--cdn is given twice" },
        { ["--cdn", "c", "--quiet", "--quiet"], "--quiet is given twice" },
        { ["--cdn", "c", "--frobnicate"], "unknown argument '--frobnicate'" },
        { ["--cdn", "c", "extra"], "unknown argument 'extra'" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Each_bad_argument_is_refused_with_one_line(string[] args, string line)
    {
        var parse = Program.Parse(args);

        Assert.False(parse.Succeeded);
        Assert.StartsWith("DevServer: " + line, parse.ErrorLine, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("1", 1)]
    [InlineData("65535", 65535)]
    public void Port_0_picks_a_free_one_and_1_to_65535_are_taken_as_given(string port, int expected)
    {
        var parse = Program.Parse(["--cdn", "c", "--port", port]);

        Assert.True(parse.Succeeded, parse.ErrorLine);
        Assert.Equal(expected, parse.Result.GetValue<int>("--port"));
    }

    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [Fact]
    public void Help_lists_every_flag_and_the_exit_codes()
    {
        var run = ToolProcess.Run(Path.Combine(AppContext.BaseDirectory, "DevServer.dll"), ["--help"]);
        Assert.Equal(0, run.ExitCode);
        foreach (var flag in new[] { "--cdn <folder>", "--settings <file.json>", "--port <n>", "--quiet", "--version", "Exit codes:", "  0  stopped", "  2  bad arguments", "  3  the --cdn folder or --settings file is missing", "  4  the port is in use" })
        {
            Assert.Contains(flag, run.Stdout, StringComparison.Ordinal);
        }
    }

    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [Fact]
    public void The_request_log_shows_each_answer_status_code()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        File.WriteAllText(Path.Combine(m_root, "a.bin"), "0123456789");
        using var process = ChildProcess.Start(ChildProcess.Dotnet(dll, ["--cdn", m_root]));
        try
        {
            var url = process.StandardOutput.ReadLine()!;
            using var http = new System.Net.Http.HttpClient();
            using (var request = new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, url + "a.bin"))
            {
                request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(2, 4);
                http.Send(request).Dispose();
            }

            http.Send(new System.Net.Http.HttpRequestMessage(System.Net.Http.HttpMethod.Get, url + "missing.bin")).Dispose();
            Assert.Equal("GET /a.bin bytes=2-4 -> 206", process.StandardOutput.ReadLine());
            Assert.Equal("GET /missing.bin -> 404", process.StandardOutput.ReadLine());
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }
}
