using System;
using System.Collections.Generic;
using System.CommandLine;
using System.CommandLine.Help;
using System.IO;
using System.Linq;

namespace CommandLine;

/// <summary>
/// A tool's command line under the shared conventions: bad arguments are one line on standard error and exit 2,
/// help is generated and lists every exit code, --version prints the build's version.
/// </summary>
public sealed partial class ToolCommandLine
{
    public const int EXIT_USAGE = 2;

    private static readonly ParserConfiguration s_parser = new()
    {
        // "@name" is a literal argument (a shot text, a file), never a file of more arguments.
        ResponseFileTokenReplacer = null,
    };

    private readonly RootCommand m_root;
    private readonly string m_tool;
    private readonly string m_prefix;
    private readonly Dictionary<Command, IReadOnlyList<ExitCode>> m_exitCodes = new();
    private readonly List<string> m_notes = new();

    /// <param name="root">The tool's commands and options.</param>
    /// <param name="tool">The name the user types ("Packer").</param>
    /// <param name="prefix">What starts each error line ("error: ", "DevServer: ").</param>
    /// <param name="exitCodes">The codes every command can end with, 2 among them.</param>
    public ToolCommandLine(RootCommand root, string tool, string prefix, IReadOnlyList<ExitCode> exitCodes)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentException.ThrowIfNullOrEmpty(tool);
        ArgumentNullException.ThrowIfNull(prefix);
        ArgumentNullException.ThrowIfNull(exitCodes);
        if (!exitCodes.Any(c => c.Code == EXIT_USAGE))
        {
            throw new ArgumentException("the exit codes must list 2 (bad arguments)", nameof(exitCodes));
        }

        // Under "dotnet Tool.dll" or a test host the process name is not the tool's.
        root.HelpName = tool;
        m_root = root;
        m_tool = tool;
        m_prefix = prefix;
        m_exitCodes[root] = exitCodes;
        // POSIX spellings only: "-?" and "/h" would be one more way to say the same thing.
        root.Options.Remove(root.Options.OfType<HelpOption>().Single());
        var help = new HelpOption("--help", "-h");
        help.Action = new ExitCodesHelpAction(this, (HelpAction)help.Action!);
        root.Options.Insert(0, help);
    }

    /// <summary>Codes only <paramref name="command"/> ends with; its help and the tool's list them.</summary>
    public void AddExitCodes(Command command, IReadOnlyList<ExitCode> exitCodes)
    {
        ArgumentNullException.ThrowIfNull(command);
        ArgumentNullException.ThrowIfNull(exitCodes);
        m_exitCodes[command] = exitCodes;
    }

    /// <summary>A line printed at the end of every help text (an environment variable, a rule).</summary>
    public void AddNote(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        m_notes.Add(line);
    }

    /// <summary>Parses without running anything: what the tests of argument errors call.</summary>
    public ToolParse Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var result = m_root.Parse(args, s_parser);
        var version = result.Action is not null && result.Action == m_root.Options.OfType<VersionOption>().Single().Action;

        // "--version build" would print the version and drop the rest unsaid.
        var problem = version && result.Tokens.Count > 1 ? "--version takes nothing else"
            : result.Action is { ClearsParseErrors: true } ? null
            : Problem(result);
        return new ToolParse(result, problem, problem is null ? null : ErrorLine(result, problem),
            problem is null && result.Action is ExitCodesHelpAction, problem is null && version);
    }

    /// <summary>Parses and runs the chosen command's action; bad arguments return 2 after their one line.</summary>
    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var parsed = Parse(args);
        if (parsed.ErrorLine is { } line)
        {
            error.WriteLine(line);
            return EXIT_USAGE;
        }

        return parsed.Result.Invoke(new InvocationConfiguration
        {
            Output = output,
            Error = error,
            // Each tool turns its own failures into one line and a code; a stack trace is never the answer.
            EnableDefaultExceptionHandler = false,
            ProcessTerminationTimeout = null,
        });
    }

    private string ErrorLine(ParseResult result, string problem)
    {
        var path = CommandPath(result.CommandResult);
        var where = path.Length == 0 ? m_tool : m_tool + " " + path;
        var lists = result.CommandResult.Command.Subcommands.Count > 0 ? "the commands" : "the flags";
        return $"{m_prefix}{problem} ({where} --help lists {lists} and exit codes)";
    }

    /// <summary>
    /// The exit codes <paramref name="command"/>'s help lists: the tool's, then those of the commands it leads to,
    /// a code that several commands share once, with their names.
    /// </summary>
    internal IEnumerable<(ExitCode Code, string? Commands)> ExitCodesFor(Command command)
    {
        foreach (var code in m_exitCodes[m_root])
        {
            yield return (code, null);
        }

        var below = m_exitCodes
            .Where(e => e.Key != m_root && (e.Key == command || IsBelow(e.Key, command)))
            .SelectMany(e => e.Value.Select(code => (Code: code, Owner: e.Key)))
            .GroupBy(e => e.Code)
            .OrderBy(g => g.Key.Code);
        foreach (var group in below)
        {
            yield return (group.Key, group.Any(e => e.Owner == command) ? null : string.Join(", ", group.Select(e => e.Owner.Name)));
        }
    }

    internal IReadOnlyList<string> Notes => m_notes;

    private static bool IsBelow(Command owner, Command command) =>
        command.Subcommands.Any(c => c == owner || IsBelow(owner, c));
}
