using System;

namespace Engine.Assets;

/// <summary>A TrueType/OpenType font file; the renderer builds glyph atlases from it.</summary>
public sealed class Font : Core.Object
{
    public Font(string name, byte[] fontBytes)
    {
        Name = name;
        FontBytes = fontBytes ?? throw new ArgumentNullException(nameof(fontBytes));
    }

    public byte[] FontBytes { get; }
}
