/*
 * Collects scripted input in private fields and copies it to the public properties only in Poll,
 * so the values stay stable between polls. Position and the held state carry over to later frames,
 * while presses, releases and wheel steps are reported by one poll and then reset.
 */
using System.Numerics;

namespace Engine.Input;

/// <summary>A pointer driven by code (tests, scripted demos): queue moves, presses, releases and wheel steps for the next frame.</summary>
public sealed class ManualPointerInput : IPointerInput
{
    private Vector2 m_nextPosition;
    private bool m_nextDown;
    private bool m_pressQueued;
    private bool m_releaseQueued;
    private float m_wheelQueued;

    public Vector2 Position { get; private set; }

    public bool IsDown { get; private set; }

    public bool PressedThisFrame { get; private set; }

    public bool ReleasedThisFrame { get; private set; }

    public float Wheel { get; private set; }

    public void MoveTo(float x, float y) => m_nextPosition = new Vector2(x, y);

    public void Press()
    {
        m_pressQueued = true;
        m_nextDown = true;
    }

    public void Release()
    {
        m_releaseQueued = true;
        m_nextDown = false;
    }

    /// <summary>Press and release within one frame.</summary>
    public void Click()
    {
        // The order matters: releasing last leaves the button up, so the next Poll reports both
        // flags true and IsDown false.
        Press();
        Release();
    }

    /// <summary>
    /// Steps add up until polled: 1 and then 2 give a Wheel of 3.
    /// </summary>
    public void Scroll(float notches) => m_wheelQueued += notches;

    public void Poll()
    {
        Position = m_nextPosition;
        PressedThisFrame = m_pressQueued;
        ReleasedThisFrame = m_releaseQueued;
        IsDown = m_nextDown;
        Wheel = m_wheelQueued;
        m_pressQueued = false;
        m_releaseQueued = false;
        m_wheelQueued = 0f;
    }
}
