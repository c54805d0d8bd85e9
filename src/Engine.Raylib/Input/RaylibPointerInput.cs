using System;
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Input;

/// <summary>
/// The mouse through the window library. Button state is tracked per frame; a press and release that
/// arrive within one frame (which the library's queries never see) are caught from the X server's
/// raw button events when available, and reported as both pressed and released one frame later.
/// </summary>
public sealed class RaylibPointerInput : IPointerInput, IDisposable
{
    private readonly X11ButtonMonitor? m_monitor = X11ButtonMonitor.TryOpen();
    private bool m_wasDown;
    private bool m_pendingClick;

    /// <summary>Short clicks recovered from raw events so far (diagnostics).</summary>
    public int RecoveredClicks { get; private set; }

    public Vector2 Position { get; private set; }

    /// <summary>Whether raw button events from the X server are watched.</summary>
    public bool HasMonitor => m_monitor is not null;

    public bool IsDown { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    public float Wheel { get; private set; }

    public void Poll()
    {
        Position = RL.GetMousePosition();
        var down = RL.IsMouseButtonDown(MouseButton.Left);
        var pressed = RL.IsMouseButtonPressed(MouseButton.Left) || (down && !m_wasDown);
        var released = RL.IsMouseButtonReleased(MouseButton.Left) || (!down && m_wasDown);
        var (presses, releases) = m_monitor?.Drain() ?? (0, 0);
        var quiet = !pressed && !released && !down && !m_wasDown;

        // The raw events come on a connection of their own and can be read before the library has
        // read the same click (and the motion before it) from its queue: a click seen here is
        // judged a frame later, when the library's cursor position has caught up with it.
        if (m_pendingClick && quiet && RL.IsCursorOnScreen())
        {
            pressed = true;
            released = true;
            RecoveredClicks++;
        }

        m_pendingClick = quiet && presses > 0 && releases > 0;

        IsDown = down;
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
        Wheel = RL.GetMouseWheelMove();
        m_wasDown = down;
    }

    public void Dispose() => m_monitor?.Dispose();
}
