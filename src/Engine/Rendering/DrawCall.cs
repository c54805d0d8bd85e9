using Engine.Assets;
using Engine.Core;
using Engine.UI;

namespace Engine.Rendering;

/// <summary>One draw recorded by <see cref="HeadlessRenderer"/>; <see cref="Bounds"/> is in screen pixels (top-left origin).</summary>
public readonly record struct DrawCall(
    DrawCallKind Kind,
    Texture2D? Texture,
    Font? Font,
    Rect Bounds,
    Color Color,
    Rect? Clip,
    string? SourceText,
    int TextStart,
    int TextLength,
    int PixelSize,
    bool Bold,
    int VertexStart,
    int VertexCount)
{
    /// <summary>The characters drawn by a text call (allocates; for assertions).</summary>
    public string Text => SourceText is null ? string.Empty : SourceText.Substring(TextStart, TextLength);
}
