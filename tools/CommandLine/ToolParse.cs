using System.CommandLine;

namespace CommandLine;

/// <summary>One parsed command line: the library's result and, when it is refused, the one line the user sees.</summary>
public sealed class ToolParse
{
    internal ToolParse(ParseResult result, string? problem, string? errorLine, bool asksForHelp, bool asksForVersion)
    {
        AsksForHelp = asksForHelp;
        AsksForVersion = asksForVersion;
        Result = result;
        Problem = problem;
        ErrorLine = errorLine;
    }

    public ParseResult Result { get; }

    /// <summary>Why the arguments were refused ("--out needs a value"); null when they were taken.</summary>
    public string? Problem { get; }

    /// <summary>The whole line written to standard error, with the tool's prefix and where help is; null when taken.</summary>
    public string? ErrorLine { get; }

    public bool Succeeded => Problem is null;

    /// <summary>--help (or -h) was given: the tool prints its help and stops.</summary>
    public bool AsksForHelp { get; }

    /// <summary>--version was given: the tool prints its version and stops.</summary>
    public bool AsksForVersion { get; }
}
