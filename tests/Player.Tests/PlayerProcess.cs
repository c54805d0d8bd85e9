/*
 * Starts child processes for the tests and hands back their exit code, stdout and stderr. Run
 * launches the player directly through the dotnet host, while RunScript and RunShell launch sh and
 * pass the host and the player's path as variables. All three fill a ProcessStartInfo and finish
 * in Wait, which applies the environment, collects both streams and enforces a time limit. Where a
 * display is used, it is started before the child and disposed only after Wait has returned.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Runtime.CompilerServices;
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

    /// <summary>The repository root, found from this source file's location.</summary>
    public static string RepoRoot() => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(ThisFile())!, "..", ".."));

    /// <summary>
    /// The compiler fills in this file's path at the call in RepoRoot, which then climbs two
    /// folders from tests/Player.Tests. Moving the file to another depth breaks that, and the
    /// sources must still be where they were compiled.
    /// </summary>
    private static string ThisFile([CallerFilePath] string path = "") => path;

    /// <summary>
    /// Splits PATH at ':', the Unix separator. An unset PATH becomes one empty entry, which is
    /// skipped, so the answer is false.
    /// </summary>
    public static bool CommandExists(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':'))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Runs a shell script on a private Xvfb display with $DOTNET and $PLAYER set, for tests that drive the window from outside.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunScript(string script, IDictionary<string, string?> environment)
    {
        // Works on a copy, so the caller's dictionary stays as it was; the two entries set here
        // win over entries of the same name.
        var env = new Dictionary<string, string?>(environment)
        {
            ["DOTNET"] = DotnetHost(),
            ["PLAYER"] = PlayerDll,
        };
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        using var display = XvfbDisplay.Start();
        // Wait applies env after this, so a variable the caller passes overrides one set for the
        // display.
        display.ApplyTo(start);
        return Wait(start, env);
    }

    /// <summary>Runs a shell script (no display) with $DOTNET and $PLAYER set.</summary>
    public static (int ExitCode, string Stdout, string Stderr) RunShell(string script, IDictionary<string, string?> environment)
    {
        // No display is started, but an inherited DISPLAY still reaches the script unless the
        // caller passes null for it.
        var env = new Dictionary<string, string?>(environment)
        {
            ["DOTNET"] = DotnetHost(),
            ["PLAYER"] = PlayerDll,
        };
        var start = new ProcessStartInfo("sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        return Wait(start, env);
    }

    private static string DotnetHost()
    {
        // Prefers the host named by the variable if that file exists; otherwise plain "dotnet" is
        // looked up on PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet;
    }

    /// <summary>Runs the player (optionally on a private Xvfb display) and returns its exit code and output.</summary>
    public static (int ExitCode, string Stdout, string Stderr) Run(IEnumerable<string> args, bool underXvfb, IDictionary<string, string?>? environment = null, string serverArgs = "-screen 0 1280x720x24")
    {
        var dotnet = DotnetHost();
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The DLL has to come first: dotnet runs it and hands the arguments after it to the
        // player.
        start.ArgumentList.Add(PlayerDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Without Xvfb this is null, which both the using and the ?. below accept.
        using var display = underXvfb ? XvfbDisplay.Start(serverArgs) : null;
        display?.ApplyTo(start);
        return Wait(start, environment);
    }

    private static (int ExitCode, string Stdout, string Stderr) Wait(ProcessStartInfo start, IDictionary<string, string?>? environment)
    {
        if (environment is not null)
        {
            // A null value removes an inherited variable, any other value sets it, and variables
            // not mentioned are inherited unchanged.
            foreach (var (key, value) in environment)
            {
                if (value is null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait. A child that fills an unread pipe blocks on writing
        // and would never exit, and reading one stream to its end first could stall on the other.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(120_000))
        {
            // In a script run the player is a child of sh. Killing only sh would leave the player
            // holding the pipes open, and the reads below would not finish.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();

            // What it printed says where it stood.
            var output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
            // Keeps the last 3000 characters: of 5000 it starts at 2000, and Math.Max makes
            // shorter output start at 0. Stderr comes after stdout, so it is the part kept when
            // the text is cut.
            throw new TimeoutException("The player did not finish within 120 s. Its last lines:\n" + output[Math.Max(0, output.Length - 3000)..]);
        }

        return (process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }
}
