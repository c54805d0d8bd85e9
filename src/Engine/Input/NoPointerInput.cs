using System.Numerics;

namespace Engine.Input;

/// <summary>A pointer that never moves or presses (headless runs).</summary>
public sealed class NoPointerInput : IPointerInput
{
    public Vector2 Position => Vector2.Zero;

    public bool IsDown => false;

    public bool PressedThisFrame => false;

    public bool ReleasedThisFrame => false;

    public float Wheel => 0f;

    public void Poll()
    {
    }
}
