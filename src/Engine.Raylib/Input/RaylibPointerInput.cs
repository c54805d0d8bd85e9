using System.Numerics;
using Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Input;

/// <summary>
/// The mouse through the window library. Button state is tracked per frame; a press and release
/// within one frame (which the library's pressed/released queries miss) is caught by its tap gesture.
/// </summary>
public sealed class RaylibPointerInput : IPointerInput
{
    private bool m_wasDown;

    public Vector2 Position { get; private set; }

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
        if (!pressed && !released && !down && !m_wasDown && RL.GetGestureDetected() == Gesture.Tap)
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
}
