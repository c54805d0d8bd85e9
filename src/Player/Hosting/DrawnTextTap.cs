using System;
using System.Text;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Player.Hosting;

/// <summary>
/// Passes every draw on to the real renderer and keeps the text drawn in the last frame (lines of a
/// wrapped text joined again, faint text left out), so a run can wait for what a person would read.
/// </summary>
public sealed class DrawnTextTap : IRenderer
{
    // Below this a fading text is not yet readable.
    private const float READABLE_ALPHA = 0.6f;

    private readonly IRenderer m_inner;
    private readonly StringBuilder m_frame = new(1024);
    private readonly StringBuilder m_last = new(1024);

    public DrawnTextTap(IRenderer inner) => m_inner = inner ?? throw new ArgumentNullException(nameof(inner));

    public int ScreenWidth => m_inner.ScreenWidth;

    public int ScreenHeight => m_inner.ScreenHeight;

    /// <summary>The text the last whole frame drew, in drawing order.</summary>
    public string LastFrameText => m_last.ToString();

    public float GetAdvance(Font? font, int codepoint, int pixelSize) => m_inner.GetAdvance(font, codepoint, pixelSize);

    public void RequestGlyphs(Font? font, string text, int pixelSize) => m_inner.RequestGlyphs(font, text, pixelSize);

    public void BeginFrame(Color clear)
    {
        m_frame.Clear();
        m_inner.BeginFrame(clear);
    }

    public void SetClip(Rect? screenRect) => m_inner.SetClip(screenRect);

    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices) => m_inner.DrawMesh(texture, vertices, indices);

    public void DrawText(Font? font, string text, int start, int length, float x, float y, int pixelSize, Color color, bool bold)
    {
        if (color.A >= READABLE_ALPHA)
        {
            m_frame.Append(text, start, length);
        }

        m_inner.DrawText(font, text, start, length, x, y, pixelSize, color, bold);
    }

    public void EndFrame()
    {
        m_inner.EndFrame();
        m_last.Clear().Append(m_frame);
    }
}
