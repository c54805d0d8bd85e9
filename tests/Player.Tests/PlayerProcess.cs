using System;
using System.Collections.Generic;
using Engine.Testing;
using Player.Hosting;

namespace Player.Tests;

/// <summary>Runs the built player as a child process (a window that fails to open must not take the test run down).</summary>
internal static class PlayerProcess
{
    /// <summary>
    /// This is the assembly the tests themselves have loaded, so child runs and in-process runs
    /// execute the same build.
    /// </summary>
    public static string PlayerDll => typeof(PlayerApp).Assembly.Location;

    public static bool CommandExists(string name) => ChildProcess.Find(name) is not null;

    /// <summary>Runs a shell script on a private Xvfb display with $DOTNET and $PLAYER set, for tests that drive the window from outside.</summary>
    public static ToolRun RunScript(string script, IDictionary<string, string?> environment)
    {
        using var display = XvfbDisplay.Start();
        return RunShell(script, environment, display);
    }

    /// <summary>Runs a shell script (no display unless <paramref name="display"/> is given) with $DOTNET and $PLAYER set.</summary>
    public static ToolRun RunShell(string script, IDictionary<string, string?> environment, XvfbDisplay? display = null)
    {
        var env = new Dictionary<string, string?>(environment)
        {
            ["DOTNET"] = ChildProcess.DotnetHost(),
            ["PLAYER"] = PlayerDll,
        };
        var start = ChildProcess.Describe("sh", ["-c", script]);
        display?.ApplyTo(start);
        ChildProcess.SetEnvironment(start, env);
        return ChildProcess.Run(start, Limit);
    }

    /// <summary>Runs the player (optionally on a private Xvfb display) and returns its exit code and output.</summary>
    public static ToolRun Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? environment = null, string serverArgs = "-screen 0 1280x720x24")
    {
        var start = ChildProcess.Dotnet(PlayerDll, args);
        using var display = underXvfb ? XvfbDisplay.Start(serverArgs) : null;
        display?.ApplyTo(start);
        ChildProcess.SetEnvironment(start, environment);
        return ChildProcess.Run(start, Limit);
    }

    /// <summary>Runs a built tool or the player as a doc's line would, in <paramref name="workingDirectory"/>.</summary>
    public static (int ExitCode, string Output) RunIn(string workingDirectory, string dll, IEnumerable<string> args)
    {
        var run = ChildProcess.Run(ChildProcess.Dotnet(dll, args, workingDirectory: workingDirectory), TimeSpan.FromSeconds(180));
        return (run.ExitCode, run.Stdout + run.Stderr);
    }

    private static TimeSpan Limit => TimeSpan.FromSeconds(120);
}
