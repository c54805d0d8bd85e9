using System.Collections.Generic;
using System.Diagnostics;
using RL = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Engine.Raylib.Text;

/// <summary>
/// One font baked at one pixel size for a set of characters (ASCII plus those the UI has asked for).
/// Asking for a new character rebuilds the atlas, so build happens during layout, before drawing.
/// Characters the font has no glyph for draw as '?' (the rasteriser would bake them empty and zero-wide).
/// </summary>
internal sealed class GlyphAtlas
{
    private readonly byte[]? m_fontBytes;
    private readonly HashSet<int> m_codepoints = new();
    private readonly HashSet<int> m_missing = new();
    private bool m_loaded;
    private bool m_dirty;

    public GlyphAtlas(byte[]? fontBytes, int pixelSize)
    {
        m_fontBytes = fontBytes;
        PixelSize = pixelSize;
        for (var c = 32; c < 127; c++)
        {
            m_codepoints.Add(c);
        }
    }

    public int PixelSize { get; }

    public RFont Font { get; private set; }

    /// <summary>How often the atlas was baked.</summary>
    public int Builds { get; private set; }

    /// <summary>Time spent baking, for diagnostics.</summary>
    public double BuildMilliseconds { get; private set; }

    /// <summary>Adds characters to bake at the next measurement (one rebuild for all of them).</summary>
    public void Request(string text)
    {
        if (m_fontBytes is null)
        {
            return;
        }

        foreach (var c in text)
        {
            Add(c);
        }
    }

    /// <summary>The character drawn for <paramref name="codepoint"/>: itself, or '?' when the font lacks it.</summary>
    public int Resolve(int codepoint) => m_missing.Contains(codepoint) ? '?' : codepoint;

    /// <summary>Makes sure a character is baked, rebuilding once for everything requested so far.</summary>
    public void Ensure(int codepoint)
    {
        if (m_fontBytes is not null)
        {
            Add(codepoint);
        }

        if (m_dirty || !m_loaded)
        {
            Rebuild();
        }
    }

    public float Advance(int codepoint)
    {
        EnsureLoaded();
        codepoint = Resolve(codepoint);
        var font = Font;
        var scale = (float)PixelSize / font.BaseSize;
        var info = RL.GetGlyphInfo(font, codepoint);
        var advance = info.AdvanceX != 0 ? info.AdvanceX : RL.GetGlyphAtlasRec(font, codepoint).Width;
        return (advance * scale) + (m_fontBytes is null ? PixelSize / 10f : 0f);
    }

    public void Unload()
    {
        if (m_loaded && m_fontBytes is not null)
        {
            RL.UnloadFont(Font);
        }

        m_loaded = false;
    }

    private void Add(int codepoint)
    {
        if (codepoint < 32 || m_codepoints.Contains(codepoint) || m_missing.Contains(codepoint))
        {
            return;
        }

        if (FontFile.HasGlyph(m_fontBytes, codepoint))
        {
            m_codepoints.Add(codepoint);
            m_dirty = true;
        }
        else
        {
            m_missing.Add(codepoint);
        }
    }

    private void EnsureLoaded()
    {
        if (!m_loaded)
        {
            Rebuild();
        }
    }

    private void Rebuild()
    {
        Unload();
        m_loaded = true;
        m_dirty = false;
        Builds++;
        if (m_fontBytes is null)
        {
            Font = RL.GetFontDefault();
            return;
        }

        var started = Stopwatch.GetTimestamp();
        var codepoints = new int[m_codepoints.Count];
        m_codepoints.CopyTo(codepoints);
        var font = RL.LoadFontFromMemory(".ttf", m_fontBytes, PixelSize, codepoints, codepoints.Length);
        Font = RL.IsFontValid(font) && font.GlyphCount > 0 ? font : RL.GetFontDefault();
        BuildMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
}
