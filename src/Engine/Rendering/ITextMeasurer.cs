using Engine.Assets;

namespace Engine.Rendering;

/// <summary>Glyph metrics of a renderer's fonts, in pixels at a given pixel size.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of one character; a null font means the renderer's default (CJK-capable) font.</summary>
    float GetAdvance(Font? font, int codepoint, int pixelSize);

    /// <summary>Announces the characters a text will measure, so glyph caches can grow once per frame instead of per character.</summary>
    void RequestGlyphs(Font? font, string text, int pixelSize);
}
