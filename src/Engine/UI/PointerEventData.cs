using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The pointer's state as handlers see it. Positions are screen pixels with y growing upwards
/// (origin bottom-left); divide by <see cref="CanvasScale"/> for canvas units. One instance is reused.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement this frame in pixels (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>0 for the primary button.</summary>
    public int Button { get; internal set; }

    /// <summary>Screen pixels per canvas unit of the canvas under the pointer (or of the pressed one).</summary>
    public float CanvasScale { get; internal set; } = 1f;

    /// <summary>The object hit by the last raycast.</summary>
    public GameObject? CurrentRaycast { get; internal set; }

    public GameObject? PointerEnter { get; internal set; }

    public GameObject? PointerPress { get; internal set; }

    public GameObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; internal set; }

    public bool IsPressed { get; internal set; }

    public int ClickCount { get; internal set; }

    /// <summary>Engine time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Set by a handler to tell the others the event was handled (informational).</summary>
    public bool Used { get; set; }
}
