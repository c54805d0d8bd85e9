using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using Engine.Testing;

namespace Player.Tests.Scripting;

/// <summary>
/// The shell lines of a doc's fenced block marked "&lt;!-- NAME: ... --&gt;", for the tests that run a doc's
/// commands as written, and the one shape those tests accept for a tool's line.
/// </summary>
internal static partial class DocBlock
{
    /// <summary>The block's lines, trimmed, comments and blank lines left out; fails the test when the doc has no such block.</summary>
    public static List<string> Lines(string name, params string[] docPath)
    {
        var doc = File.ReadAllText(RepoPaths.Of(docPath));
        var match = Marked().Matches(doc).FirstOrDefault(m => m.Groups["name"].Value == name);
        Assert.True(match is not null, string.Join('/', docPath) + " has no " + name + " block");
        return match.Groups["body"].Value.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToList();
    }

    /// <summary>"dotnet run --project PROJECT -- ARGS..." as the project and its arguments.</summary>
    public static (string Project, List<string> Args) DotnetRun(string line)
    {
        var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        Assert.Equal(["dotnet", "run", "--project"], words.Take(3));
        Assert.Equal("--", words[4]);
        return (words[3], words.Skip(5).ToList());
    }

    /// <summary>Runs a built tool or the player as the doc's line would, in <paramref name="workingDirectory"/>.</summary>
    public static (int ExitCode, string Output) Run(string dll, List<string> args, string workingDirectory)
    {
        var run = ChildProcess.Run(ChildProcess.Dotnet(dll, args, workingDirectory: workingDirectory), TimeSpan.FromSeconds(180));
        return (run.ExitCode, run.Stdout + run.Stderr);
    }

    [GeneratedRegex(@"<!-- (?<name>[a-z-]+)[^>]*-->\s*```sh\n(?<body>.*?)```", RegexOptions.Singleline)]
    private static partial Regex Marked();
}
