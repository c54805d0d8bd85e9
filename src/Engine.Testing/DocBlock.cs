using System;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;

namespace Engine.Testing;

/// <summary>
/// The shell lines of a doc's fenced block marked "&lt;!-- NAME: ... --&gt;", for the tests that run a doc's
/// commands as written.
/// </summary>
public static partial class DocBlock
{
    /// <summary>The block's lines, trimmed, comments and blank lines left out; throws naming the doc when it has no such block.</summary>
    public static string[] Lines(string name, params string[] docPath)
    {
        var doc = File.ReadAllText(RepoPaths.Of(docPath));
        var match = Marked().Matches(doc).FirstOrDefault(m => m.Groups["name"].Value == name)
            ?? throw new InvalidDataException(string.Join('/', docPath) + " has no " + name + " block");
        return match.Groups["body"].Value.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
    }

    /// <summary>"dotnet run --project PROJECT -- ARGS..." as the project and its arguments; throws for another shape.</summary>
    public static (string Project, string[] Args) DotnetRun(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 5 || words[0] != "dotnet" || words[1] != "run" || words[2] != "--project" || words[4] != "--")
        {
            throw new InvalidDataException("not a 'dotnet run --project PROJECT -- ARGS' line: " + line);
        }

        return (words[3], words[5..]);
    }

    [GeneratedRegex(@"<!-- (?<name>[a-z-]+)[^>]*-->\s*```sh\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Marked();
}
