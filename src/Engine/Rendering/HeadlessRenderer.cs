using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Records the draw calls of the last frame instead of drawing. Glyph advances are fixed: half the
/// pixel size for narrow characters, the full size for CJK and other wide ones. Recording reuses its
/// buffers, so a steady frame allocates nothing.
/// </summary>
public sealed class HeadlessRenderer : IRenderer
{
    private readonly List<DrawCall> m_calls = new();
    private readonly List<UIVertex> m_vertices = new();
    private Rect? m_clip;

    public HeadlessRenderer(int width = 1280, int height = 720)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public int FramesDrawn { get; private set; }

    public Color ClearColor { get; private set; }

    /// <summary>The calls of the last frame, in draw order.</summary>
    public IReadOnlyList<DrawCall> Calls => m_calls;

    /// <summary>Vertices of the last frame's mesh calls (see <see cref="DrawCall.VertexStart"/>).</summary>
    public IReadOnlyList<UIVertex> Vertices => m_vertices;

    public static bool IsWide(int codepoint) => codepoint >= 0x2E80;

    public float GetAdvance(Font? font, int codepoint, int pixelSize) => IsWide(codepoint) ? pixelSize : pixelSize * 0.5f;

    public void RequestGlyphs(Font? font, string text, int pixelSize)
    {
    }

    public void BeginFrame(Color clear)
    {
        ClearColor = clear;
        m_calls.Clear();
        m_vertices.Clear();
        m_clip = null;
    }

    public void SetClip(Rect? screenRect) => m_clip = screenRect;

    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (vertices.Length == 0)
        {
            return;
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var start = m_vertices.Count;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
            m_vertices.Add(v);
        }

        m_calls.Add(new DrawCall(DrawCallKind.Mesh, texture, null, Rect.FromMinMax(min, max), vertices[0].Color, m_clip, null, 0, 0, 0, false, start, vertices.Length));
    }

    public void DrawText(Font? font, string text, int start, int length, float x, float y, int pixelSize, Color color, bool bold)
    {
        var width = 0f;
        for (var i = start; i < start + length; i++)
        {
            width += GetAdvance(font, text[i], pixelSize);
        }

        m_calls.Add(new DrawCall(DrawCallKind.Text, null, font, new Rect(x, y, width, pixelSize), color, m_clip, text, start, length, pixelSize, bold, 0, 0));
    }

    public void EndFrame() => FramesDrawn++;
}
