/*
 * Prints the library's help first, then the exit codes its owner lists for the command, then the
 * owner's notes, all to the invocation's output.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace CommandLine;

/// <summary>The generated help, then every exit code the command can end with and the tool's notes.</summary>
internal sealed class ExitCodesHelpAction : SynchronousCommandLineAction
{
    private readonly ToolCommandLine m_owner;
    private readonly HelpAction m_help;

    public ExitCodesHelpAction(ToolCommandLine owner, HelpAction help)
    {
        m_owner = owner;
        m_help = help;
    }

    /// <summary>
    /// Lets help win over bad arguments: ToolCommandLine.Parse does not call Problem when the
    /// chosen action clears parse errors.
    /// </summary>
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        m_help.Invoke(parseResult);
        var output = parseResult.InvocationConfiguration.Output;
        output.WriteLine("Exit codes:");
        foreach (var (code, commands) in m_owner.ExitCodesFor(parseResult.CommandResult.Command))
        {
            // The names are null for a code of the whole tool or of this command itself; otherwise
            // they tell which subcommands end with it.
            output.WriteLine(commands is null ? $"  {code.Code}  {code.Meaning}" : $"  {code.Code}  {code.Meaning} ({commands})");
        }

        output.WriteLine();
        foreach (var note in m_owner.Notes)
        {
            output.WriteLine(note);
        }

        if (m_owner.Notes.Count > 0)
        {
            output.WriteLine();
        }

        return 0;
    }
}
