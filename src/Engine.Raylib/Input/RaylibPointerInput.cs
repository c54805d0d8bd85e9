using System;
using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Input;

/// <summary>
/// The mouse through the window library. Button state is tracked per frame; a press and release that
/// arrive within one frame (which the library's queries never see) are caught from the X server's
/// raw button events when available (<see cref="ShortClickDetector"/>), and reported as both pressed and released.
/// </summary>
public sealed class RaylibPointerInput : IPointerInput, IDisposable
{
    private readonly X11ButtonMonitor? m_monitor = X11ButtonMonitor.TryOpen();
    private bool m_wasDown;
    private readonly ShortClickDetector m_shortClicks = new();

    /// <summary>Short clicks recovered from raw events so far (diagnostics).</summary>
    public int RecoveredClicks => m_shortClicks.RecoveredClicks;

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
        var active = pressed || released || down || m_wasDown;
        if (m_shortClicks.Judge(active, presses, releases, !active && RL.IsCursorOnScreen()))
        {
            pressed = true;
            released = true;
        }

        IsDown = down;
        PressedThisFrame = pressed;
        ReleasedThisFrame = released;
        Wheel = RL.GetMouseWheelMove();
        m_wasDown = down;
    }

    public void Dispose() => m_monitor?.Dispose();
}
