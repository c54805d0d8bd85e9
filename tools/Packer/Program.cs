using System;
using System.CommandLine;
using System.IO;
using CommandLine;
using Packer.Commands;
using Packer.Publish;

namespace Packer;

/// <summary>Command line of the content packer.</summary>
public static class Program
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILED = 1;
    public const int EXIT_USAGE = ToolCommandLine.EXIT_USAGE;

    public static int Main(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return Run(args, Console.Out, Console.Error);
    }

    /// <summary>Runs one command; usage errors and build errors are one line on <paramref name="error"/> and their code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        error ??= Console.Error;
        try
        {
            return CommandLine().Run(args, output, error);
        }
        catch (PackException e)
        {
            error.WriteLine("error: " + e.Message);
            return EXIT_FAILED;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            error.WriteLine("error: " + e.Message);
            return EXIT_FAILED;
        }
    }

    /// <summary>Parses without running: the refused line, or the command it would run.</summary>
    public static ToolParse Parse(string[] args) => CommandLine().Parse(args);

    /// <summary>Every command of the packer; a new command is one more line here and a class in Commands/.</summary>
    public static ToolCommandLine CommandLine()
    {
        var root = new RootCommand("Builds content into an app package and a CDN folder, prints its records and publishes builds.");
        root.Add(BuildCommand.Create());
        root.Add(DemoCommand.Create());
        root.Add(DumpCommand.Create());
        root.Add(NewCommand.Create());
        root.Add(ReportCommand.Create());
        root.Add(DiffCommand.Create());
        var publish = PublishCommand.Create();
        root.Add(publish);
        var release = ReleaseCommand.Create();
        root.Add(release);
        var commandLine = new ToolCommandLine(root, "Packer", "error: ",
        [
            new ExitCode(EXIT_OK, "ok"),
            new ExitCode(EXIT_FAILED, "the build or the input failed (a bad pack description, a file of another kind, one that cannot be read or written)"),
            new ExitCode(EXIT_USAGE, "bad arguments"),
        ]);
        commandLine.AddExitCodes(publish, PublishCommand.ExitCodes);
        commandLine.AddExitCodes(release, PublishCommand.ExitCodes);
        commandLine.AddNote("Every failure is one line on standard error.");
        return commandLine;
    }
}
