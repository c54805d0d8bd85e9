using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;

namespace Engine.Testing;

/// <summary>
/// A private virtual X display for one window test. The server picks its own free display number
/// (-displayfd), so test processes starting side by side never share one; xvfb-run -a picks the
/// number before starting the server, and two runs racing for the same number lose each other's
/// display mid-test.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process m_server;

    private XvfbDisplay(Process server, string name)
    {
        m_server = server;
        Name = name;
    }

    /// <summary>The value for DISPLAY, such as ":3".</summary>
    public string Name { get; }

    /// <summary>True when the Xvfb server is installed (./test.sh installs it).</summary>
    public static bool IsAvailable => FindServer() is not null;

    /// <summary>
    /// Starts a server with <paramref name="serverArgs"/> (as given to xvfb-run -s, for example
    /// "-screen 0 1280x720x24 -extension GLX") and waits until it accepts clients.
    /// </summary>
    public static XvfbDisplay Start(string serverArgs = "-screen 0 1280x720x24")
    {
        var path = FindServer() ?? throw new InvalidOperationException("Xvfb is not installed (./test.sh installs it)");
        // -noreset: a server that resets whenever its last client leaves refuses the clients that
        // connect during the reset, and a test's processes come and go on one display.
        var start = ChildProcess.Describe(path, ["-displayfd", "1", "-nolisten", "tcp", "-noreset", .. serverArgs.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        start.RedirectStandardInput = true;
        var server = ChildProcess.Start(start);
        var errors = server.StandardError.ReadToEndAsync();
        // The server writes its display number once it is listening.
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            Stop(server);
            throw new InvalidOperationException("Xvfb did not report a display: " + Tail(errors));
        }

        return new XvfbDisplay(server, ":" + line.Result.Trim());
    }

    /// <summary>Sets DISPLAY for a child process and drops what would point it at another server.</summary>
    public void ApplyTo(ProcessStartInfo start)
    {
        ArgumentNullException.ThrowIfNull(start);
        start.Environment["DISPLAY"] = Name;
        start.Environment.Remove("XAUTHORITY");
        start.Environment.Remove("WAYLAND_DISPLAY");
    }

    public void Dispose() => Stop(m_server);

    private static void Stop(Process server)
    {
        ChildProcess.Stop(server);
        server.Dispose();
    }

    private static string Tail(Task<string> errors) =>
        errors.Wait(TimeSpan.FromSeconds(2)) ? errors.Result.Trim() : "(no output)";

    private static string? FindServer() => ChildProcess.Find("Xvfb", "/usr/bin/Xvfb");
}
