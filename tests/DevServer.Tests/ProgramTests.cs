using System;
using System.Diagnostics;
using System.IO;

namespace DevServer.Tests;

public sealed class ProgramTests : IDisposable
{
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "devserver-cli-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(m_root);

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    // SIGTERM only: a job started in the background of a non-interactive shell (as CI may be)
    // inherits an ignored SIGINT, which the runtime then leaves ignored.
    [Fact]
    public void The_command_line_server_prints_its_url_and_stops_cleanly_on_sigterm()
    {
        const string signal = "TERM";
        var dll = Path.Combine(AppContext.BaseDirectory, "DevServer.dll");
        var start = new ProcessStartInfo("dotnet", [dll, "--cdn", m_root, "--port", "0"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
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
}
