using System;
using System.Collections.Generic;
using System.IO;

namespace Player.Hosting;

/// <summary>
/// Screenshots taken when the screen first shows a text, in the order asked: each waits for the one
/// before it, so a run can capture the steps of the start as a person sees them.
/// </summary>
public sealed class TextShots
{
    private readonly IReadOnlyList<TextShot> m_shots;
    private readonly TextWriter m_stdout;
    private int m_next;
    private int m_waited;
    private string? m_requested;
    private string m_shownText = string.Empty;

    public TextShots(IReadOnlyList<TextShot> shots, TextWriter stdout, int maxWaitFrames)
    {
        m_shots = shots ?? throw new ArgumentNullException(nameof(shots));
        m_stdout = stdout ?? throw new ArgumentNullException(nameof(stdout));
        MaxWaitFrames = maxWaitFrames;
    }

    /// <summary>Frames a shot may wait for its text (after the shot before it) before the run gives up on it.</summary>
    public int MaxWaitFrames { get; }

    /// <summary>True once the awaited text did not show within <see cref="MaxWaitFrames"/>.</summary>
    public bool Overdue => m_waited > MaxWaitFrames;

    /// <summary>The text the next shot waits for (empty when none is left).</summary>
    public string Waiting => m_next < m_shots.Count ? m_shots[m_next].Text : string.Empty;

    /// <summary>The path to capture in the coming frame, when the last frame showed the awaited text.</summary>
    public string? Next(DrawnTextTap tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        if (m_requested is not null || m_next >= m_shots.Count)
        {
            return null;
        }

        var drawn = tap.LastFrameText;
        if (!m_shots[m_next].Matches(drawn))
        {
            m_waited++;
            return null;
        }

        m_shownText = drawn;

        m_requested = Path.GetFullPath(m_shots[m_next].Path);
        return m_requested;
    }

    /// <summary>Moves on once the requested shot is written; true when every shot is taken.</summary>
    public bool Done(string? lastWritten)
    {
        if (m_requested is not null && string.Equals(lastWritten, m_requested, StringComparison.Ordinal))
        {
            m_stdout.WriteLine($"Player: \"{m_shots[m_next].Text}\" shown; screenshot written to {m_requested}");
            m_stdout.WriteLine("Player:   the screen read: " + m_shownText.ReplaceLineEndings(" "));
            m_requested = null;
            m_next++;
            m_waited = 0;
        }

        return m_shots.Count > 0 && m_next >= m_shots.Count;
    }
}
