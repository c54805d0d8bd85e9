using System;
using System.Collections.Generic;
using System.ComponentModel;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Text;
using System.Threading.Tasks;

namespace Engine.Testing;

/// <summary>How tests start, wait for and stop child processes: output read apart from the test, no shell, the same dotnet host.</summary>
public static class ChildProcess
{
    /// <summary>The dotnet host running the tests, so a child runs on the same runtime.</summary>
    public static string DotnetHost()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet) ? "dotnet" : dotnet;
    }

    /// <summary>The program <paramref name="name"/> on PATH, else the first of <paramref name="knownPlaces"/> that exists, else null.</summary>
    public static string? Find(string name, params string[] knownPlaces)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(knownPlaces);
        var folders = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var candidate in folders.Select(f => Path.Combine(f, name)).Concat(knownPlaces))
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// <paramref name="fileName"/> with <paramref name="args"/>, standard output and error redirected;
    /// a null value in <paramref name="environment"/> removes that variable.
    /// </summary>
    public static ProcessStartInfo Describe(string fileName, IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(args);
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null)
        {
            start.WorkingDirectory = workingDirectory;
        }

        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        // No diagnostic pipes in the temp folder: a child a test kills could not remove its own.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        SetEnvironment(start, environment);
        return start;
    }

    /// <summary>Sets each variable of <paramref name="environment"/> on <paramref name="start"/>; a null value removes it.</summary>
    public static void SetEnvironment(ProcessStartInfo start, IDictionary<string, string?>? environment)
    {
        ArgumentNullException.ThrowIfNull(start);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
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

    /// <summary>A built program (<paramref name="dll"/>) run through <see cref="DotnetHost"/>.</summary>
    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dll);
        ArgumentNullException.ThrowIfNull(args);
        return Describe(DotnetHost(), [dll, .. args], environment, workingDirectory);
    }

    /// <summary>Starts <paramref name="start"/>; a program that is not installed is named with <paramref name="missing"/>, not a native error.</summary>
    public static Process Start(ProcessStartInfo start, string? missing = null)
    {
        ArgumentNullException.ThrowIfNull(start);
        try
        {
            return Process.Start(start) ?? throw new InvalidOperationException(Name(start) + " could not be started");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException(missing ?? Name(start) + " is not installed", e);
        }
    }

    /// <summary>
    /// Runs <paramref name="start"/> to its end and returns what it printed; past <paramref name="timeout"/> the
    /// whole process tree is killed and the exception carries its last lines, which say where it stood.
    /// </summary>
    public static ToolRun Run(ProcessStartInfo start, TimeSpan timeout)
    {
        using var process = Start(start);
        if (start.RedirectStandardInput)
        {
            process.StandardInput.Close();
        }

        var stdout = Drain(process.StandardOutput);
        var stderr = Drain(process.StandardError);
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
            WaitForEnd(stdout, stderr);
            var output = Text(stdout) + Text(stderr);
            throw new TimeoutException($"{Command(start)} did not finish within {timeout.TotalSeconds:0} s. Its last lines:\n{output[Math.Max(0, output.Length - 3000)..]}");
        }

        // A child that left something running (a daemon, a job of a script) may have handed it its output pipes, which
        // then never end: the child's own output is what arrived by its end and a moment after.
        WaitForEnd(stdout, stderr);
        return new ToolRun(process.ExitCode, Text(stdout), Text(stderr));
    }

    private static (Task Done, StringBuilder Text) Drain(StreamReader reader)
    {
        var text = new StringBuilder();
        var done = Task.Run(async () =>
        {
            var buffer = new char[8192];
            int read;
            while ((read = await reader.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                lock (text)
                {
                    text.Append(buffer, 0, read);
                }
            }
        });
        return (done, text);
    }

    private static void WaitForEnd((Task Done, StringBuilder Text) stdout, (Task Done, StringBuilder Text) stderr)
    {
        try
        {
            Task.WaitAll([stdout.Done, stderr.Done], TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // A pipe that broke ends the text there.
        }
    }

    private static string Text((Task Done, StringBuilder Text) drain)
    {
        lock (drain.Text)
        {
            return drain.Text.ToString();
        }
    }

    /// <summary>Collects <paramref name="process"/>'s standard error as it comes; the returned call reads it so far.</summary>
    public static Func<string> CollectErrors(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        var text = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (text)
                {
                    text.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        return () =>
        {
            lock (text)
            {
                return text.ToString();
            }
        };
    }

    /// <summary>Kills <paramref name="process"/> and what it started, if it still runs, and waits a little for the end.</summary>
    public static void Stop(Process process)
    {
        ArgumentNullException.ThrowIfNull(process);
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own in between.
        }
    }

    // The program a reader knows: the dll a dotnet host runs, else the file itself.
    private static string Name(ProcessStartInfo start) => Path.GetFileName(RunsDll(start) ? start.ArgumentList[0] : start.FileName);

    private static string Command(ProcessStartInfo start) => string.Join(' ', [Name(start), .. start.ArgumentList.Skip(RunsDll(start) ? 1 : 0)]);

    private static bool RunsDll(ProcessStartInfo start) => start.ArgumentList.Count > 0 && start.ArgumentList[0].EndsWith(".dll", StringComparison.Ordinal);
}
