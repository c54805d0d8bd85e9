using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;

namespace Launcher.Tests.KillSweep;

/// <summary>What one start of the patch child printed (see <see cref="PatchChild"/>), read back.</summary>
internal sealed record ChildRun(int Code, IReadOnlyList<string> Lines)
{
    /// <summary>Where the child killed itself, or null when it was not killed.</summary>
    public string? Killed => Lines.LastOrDefault(l => l.StartsWith("killed ", StringComparison.Ordinal))?["killed ".Length..];

    /// <summary>The state of the flow's last event, or null before the first.</summary>
    public string? LastState => Frames().Select(f => f.What is "game" or "package" ? "the child package downloads" : f.What).LastOrDefault();

    public bool Asked => Lines.Contains("question");

    /// <summary>The frame the install was complete: the game entered and every child package in.</summary>
    public int InstalledFrame => FirstFrame("installed");

    public int Events => Lines.Where(l => l.StartsWith("events ", StringComparison.Ordinal)).Select(l => int.Parse(l["events ".Length..], CultureInfo.InvariantCulture)).FirstOrDefault();

    public IReadOnlyList<string> Exceptions => Lines.Where(l => l.StartsWith("exception ", StringComparison.Ordinal)).ToList();

    public int FirstFrame(string state) => Frames().Where(f => f.What == state).Select(f => f.Frame).FirstOrDefault();

    // "frame N STATE OPERATION" and "frame N game", "frame N package TAG installed", "frame N installed".
    private IEnumerable<(int Frame, string What)> Frames() =>
        Lines.Select(l => l.Split(' '))
            .Where(p => p.Length >= 3 && p[0] == "frame")
            .Select(p => (int.Parse(p[1], CultureInfo.InvariantCulture), p[2]));
}
