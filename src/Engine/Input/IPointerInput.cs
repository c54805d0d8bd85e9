using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The pointer (mouse or one touch) as seen once per frame. A press and a release that both happened
/// since the last frame report both flags, so short clicks are not lost.
/// </summary>
public interface IPointerInput
{
    /// <summary>Reads the device; called once at the start of every frame.</summary>
    void Poll();

    /// <summary>Screen pixels, origin top-left.</summary>
    Vector2 Position { get; }

    bool IsDown { get; }

    bool PressedThisFrame { get; }

    bool ReleasedThisFrame { get; }

    /// <summary>Wheel notches this frame; positive is away from the user.</summary>
    float Wheel { get; }
}
