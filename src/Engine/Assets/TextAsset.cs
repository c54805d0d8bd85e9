using System;
using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes of a text or binary file from a bundle; <see cref="Text"/> decodes them as UTF-8.</summary>
public sealed class TextAsset : Core.Object
{
    private string? m_text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }

    public string Text => m_text ??= Encoding.UTF8.GetString(Bytes);
}
