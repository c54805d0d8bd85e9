using System;
using System.Numerics;

namespace Engine.UI;

/// <summary>Per-canvas conversion from canvas units to screen pixels, and a reusable vertex buffer.</summary>
public sealed class UIRenderContext
{
    private UIVertex[] m_scratch = new UIVertex[256];

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;

    public float ScreenHeight { get; internal set; }

    /// <summary>Canvas (bottom-left origin) to screen (top-left origin).</summary>
    public Vector2 ToScreen(Vector2 canvas) => new(canvas.X * Scale, ScreenHeight - (canvas.Y * Scale));

    /// <summary>A canvas rectangle as a screen rectangle (top-left origin).</summary>
    public Rect ToScreen(Rect canvas) =>
        new(canvas.X * Scale, ScreenHeight - (canvas.YMax * Scale), canvas.Width * Scale, canvas.Height * Scale);

    internal UIVertex[] Scratch(int count)
    {
        if (m_scratch.Length < count)
        {
            Array.Resize(ref m_scratch, Math.Max(count, m_scratch.Length * 2));
        }

        return m_scratch;
    }
}
