/*
 * Turns the text of a player script into a checked list of steps, which PlayerScriptRunner then
 * plays by index. Load reads the file and hands its lines to Parse, which also accepts lines
 * already in memory. Parsing is all or nothing: the first bad line ends it with null and a message
 * in the error parameter, so no partial script is returned.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Player.Scripting;

/// <summary>
/// A short script of what a person does in a run, one step a line: wait for something to show,
/// click it, step frames, take a screenshot. Read by <see cref="PlayerScriptRunner"/>.
/// </summary>
public sealed class PlayerScript
{
    public const string USAGE =
        "script lines (# starts a comment):\n"
        + "  wait NAME [TEXT]     until an active object NAME (or a path ending in it) shows, with TEXT in its text when given\n"
        + "  absent NAME          until no active object NAME shows\n"
        + "  click NAME           click the middle of NAME with the pointer\n"
        + "  frames N             run N frames\n"
        + "  screenshot PATH      write this frame as PNG (window only)\n"
        + "  expect NAME TEXT     NAME must show TEXT now";

    private PlayerScript(IReadOnlyList<ScriptStep> steps)
    {
        Steps = steps;
    }

    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads a script file; on a bad line returns null and says which.</summary>
    public static PlayerScript? Load(string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        string[] lines;
        try
        {
            // A missing or locked file becomes an error message, while other exceptions, such as
            // the one for an empty path, reach the caller.
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the script '{path}': {e.Message}";
            return null;
        }

        return Parse(lines, out error);
    }

    /// <summary>
    /// A script with only blank lines and comments is valid and has zero steps, so the runner is
    /// done at once.
    /// </summary>
    public static PlayerScript? Parse(IReadOnlyList<string> lines, out string error)
    {
        ArgumentNullException.ThrowIfNull(lines);
        error = string.Empty;
        var steps = new List<ScriptStep>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            // Only a space ends the verb, not a tab. "wait Dialog Try again" gives verb "wait",
            // first "Dialog" and tail "Try again".
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            var verb = space < 0 ? line : line[..space];
            var rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
            var split = rest.IndexOf(' ', StringComparison.Ordinal);
            var first = split < 0 ? rest : rest[..split];
            var tail = split < 0 ? string.Empty : rest[(split + 1)..].Trim();
            // A screenshot takes the whole rest, so its path may hold spaces. NumberStyles.None
            // refuses signs, so "frames -5", "frames 0" and a count beyond int all fall through to
            // null. A "#" after a step is ordinary text: "click A # note" fails because its tail
            // is not empty.
            ScriptStep? step = verb switch
            {
                "wait" when first.Length > 0 => new ScriptStep(ScriptStepKind.Wait, first, tail, 0),
                "absent" when first.Length > 0 && tail.Length == 0 => new ScriptStep(ScriptStepKind.Absent, first, string.Empty, 0),
                "click" when first.Length > 0 && tail.Length == 0 => new ScriptStep(ScriptStepKind.Click, first, string.Empty, 0),
                "expect" when first.Length > 0 && tail.Length > 0 => new ScriptStep(ScriptStepKind.Expect, first, tail, 0),
                "screenshot" when rest.Length > 0 => new ScriptStep(ScriptStepKind.Screenshot, rest, string.Empty, 0),
                "frames" when int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 => new ScriptStep(ScriptStepKind.Frames, string.Empty, string.Empty, n),
                _ => null,
            };
            if (step is null)
            {
                error = $"script line {i + 1} is not a step: '{line}'";
                return null;
            }

            // Counted from 1 with skipped lines included, so the runner's messages match the file.
            steps.Add(step with { Line = i + 1 });
        }

        return new PlayerScript(steps);
    }
}
