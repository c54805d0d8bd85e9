using System;
using System.Text.RegularExpressions;

namespace Player.Hosting;

/// <summary>A screenshot to take at the first frame whose drawn text holds a text (or matches a pattern).</summary>
public sealed record TextShot(string Text, string Path, Regex? Pattern = null)
{
    /// <summary>Whether the text drawn in a frame is what this shot waits for.</summary>
    public bool Matches(string drawn)
    {
        ArgumentNullException.ThrowIfNull(drawn);
        return Pattern is null ? drawn.Contains(Text, StringComparison.Ordinal) : Pattern.IsMatch(drawn);
    }
}
