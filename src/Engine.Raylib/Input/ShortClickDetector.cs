namespace Engine.Raylib.Input;

/// <summary>
/// Recovers the clicks the window library's per-frame button state never showed, from the raw X
/// button events read beside it. A recovered click is reported a frame after its release was read:
/// the raw connection can be read before the library has read the same click (and the motion before
/// it) from its queue, so the cursor position is judged once it has caught up.
/// </summary>
public sealed class ShortClickDetector
{
    private bool m_pendingClick;
    private bool m_rawPressUnseen;

    /// <summary>Short clicks recovered so far (diagnostics).</summary>
    public int RecoveredClicks { get; private set; }

    /// <summary>
    /// Takes one frame: what the library reported, the raw presses and releases read since the last
    /// frame and whether the cursor is over the window; returns whether a click is to be reported now.
    /// </summary>
    public bool Judge(bool libraryActive, int presses, int releases, bool cursorOnScreen)
    {
        var recovered = m_pendingClick && !libraryActive && cursorOnScreen;
        if (recovered)
        {
            RecoveredClicks++;
        }

        // The press and its release can be read in different frames (the release came while the
        // frame ran) and still reach the library in one read, so it never sees the button down: the
        // press is kept until its release comes, for as long as the library sees nothing.
        m_rawPressUnseen = !libraryActive && (m_rawPressUnseen || presses > 0);
        m_pendingClick = m_rawPressUnseen && releases > 0;
        if (m_pendingClick)
        {
            m_rawPressUnseen = false;
        }

        return recovered;
    }
}
