using System;
using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>
/// Draws one frame of UI. Coordinates are screen pixels with the origin at the top-left; colours
/// arrive final (alpha already multiplied by fading groups).
/// </summary>
public interface IRenderer : ITextMeasurer
{
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    void BeginFrame(Color clear);

    /// <summary>Limits the following draws to a rectangle, or lifts the limit when null.</summary>
    void SetClip(Rect? screenRect);

    /// <summary>Triangles; a null texture fills with the vertex colours.</summary>
    void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices);

    /// <summary>Draws <paramref name="length"/> characters of <paramref name="text"/> from <paramref name="start"/>, the glyph box's top-left at (x, y).</summary>
    void DrawText(Font? font, string text, int start, int length, float x, float y, int pixelSize, Color color, bool bold);

    void EndFrame();
}
