using System;
using System.Linq;

namespace Engine.Testing;

/// <summary>How a command-line program ended: its exit code and what it printed.</summary>
public sealed record ToolRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>The non-empty lines of standard error.</summary>
    public string[] ErrorLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>True when standard error shows a .NET stack trace or exception type name.</summary>
    public bool ShowsInternals => ErrorLines.Any(l => l.StartsWith("at ", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal) || l.Contains("System.", StringComparison.Ordinal));
}
