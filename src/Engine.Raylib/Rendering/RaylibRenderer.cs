/*
 * Turns UI meshes and text into raylib draw calls, caching uploaded textures and one glyph atlas
 * per font and pixel size. Layout calls RequestGlyphs and GetAdvance first, which bake the needed
 * characters; a frame then runs from BeginFrame through SetClip, DrawMesh and DrawText to
 * EndFrame. BeginFrame also frees the GPU copies of assets destroyed since the last frame. A
 * requested screenshot waits in a field until EndFrame. Everything here needs the window's
 * graphics context, so Dispose belongs before the window closes.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Engine.Assets;
using Engine.Raylib.Text;
using Engine.Rendering;
using Engine.UI;
using Raylib_cs;
using Font = Engine.Assets.Font;
using Texture2D = Engine.Assets.Texture2D;
using RL = Raylib_cs.Raylib;
using EColor = Engine.Core.Color;
using RColor = Raylib_cs.Color;

namespace Engine.Raylib.Rendering;

/// <summary>
/// Draws the UI into the open window. Colours arrive with their final alpha (the library's fade
/// helpers replace alpha rather than multiply), clips arrive already intersected (its scissor does
/// not nest), and screenshots read the back buffer after flushing the batch.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private const int RL_QUADS = 0x0007;

    /// <summary>
    /// A null font in the key stands for the default font.
    /// </summary>
    private readonly Dictionary<(Font?, int), GlyphAtlas> m_atlases = new();
    /// <summary>
    /// Keyed by object identity. A null value records a texture that failed to decode, so it is not
    /// tried again.
    /// </summary>
    private readonly Dictionary<Texture2D, Raylib_cs.Texture2D?> m_textures = new(ReferenceEqualityComparer.Instance);
    private readonly byte[]? m_defaultFontBytes;
    private string? m_screenshotPath;
    /// <summary>
    /// True while a scissor is open, so SetClip ends only one that was begun.
    /// </summary>
    private bool m_scissor;

    /// <summary>A renderer whose default font is <paramref name="defaultFontBytes"/> (a single TrueType/OpenType face), or the built-in ASCII font when null.</summary>
    public RaylibRenderer(byte[]? defaultFontBytes)
    {
        m_defaultFontBytes = defaultFontBytes;
    }

    public int ScreenWidth => RL.GetScreenWidth();

    public int ScreenHeight => RL.GetScreenHeight();

    /// <summary>Times any glyph atlas was baked (for diagnostics).</summary>
    public int AtlasBuilds
    {
        get
        {
            // Sums the atlases still held, so the total can drop after a font is released.
            var total = 0;
            foreach (var atlas in m_atlases.Values)
            {
                total += atlas.Builds;
            }

            return total;
        }
    }

    /// <summary>Milliseconds spent baking glyph atlases (for diagnostics).</summary>
    public double AtlasBuildMilliseconds
    {
        get
        {
            var total = 0.0;
            foreach (var atlas in m_atlases.Values)
            {
                total += atlas.BuildMilliseconds;
            }

            return total;
        }
    }

    /// <summary>Glyph atlases in use (one per font and pixel size).</summary>
    public int AtlasCount => m_atlases.Count;

    /// <summary>Writes the next frame, as drawn, to a PNG file at the end of that frame.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // Resolved to a full path now, so a later change of the working directory has no effect. A
        // second request before the frame ends replaces the first.
        m_screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>The path written by the last screenshot, or null.</summary>
    public string? LastScreenshot { get; private set; }

    /// <summary>
    /// May rebuild the atlas when the character is new or others are waiting, so measure text
    /// before drawing it.
    /// </summary>
    public float GetAdvance(Font? font, int codepoint, int pixelSize)
    {
        var atlas = Atlas(font, pixelSize);
        atlas.Ensure(codepoint);
        return atlas.Advance(codepoint);
    }

    /// <summary>
    /// Only notes the characters; the next GetAdvance for this font and size bakes them together.
    /// </summary>
    public void RequestGlyphs(Font? font, string text, int pixelSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        Atlas(font, pixelSize).Request(text);
    }

    public void BeginFrame(EColor clear)
    {
        // Done before drawing starts, while no geometry queued for this frame can refer to a
        // texture being freed.
        ReleaseUnloaded();
        RL.BeginDrawing();
        RL.ClearBackground(ToRl(clear));
        // Mirrored meshes (flipped images) reverse their winding.
        Rlgl.DisableBackfaceCulling();
    }

    public void SetClip(Rect? screenRect)
    {
        if (m_scissor)
        {
            RL.EndScissorMode();
            m_scissor = false;
        }

        if (screenRect is { } r)
        {
            // Rounds outwards so partly covered pixels stay visible: X 10.4 to XMax 20.2 becomes x
            // = 10 and width 21 - 10 = 11. An inverted rectangle is held at size zero.
            var x = (int)MathF.Floor(r.X);
            var y = (int)MathF.Floor(r.Y);
            RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), Math.Max(0, (int)MathF.Ceiling(r.YMax) - y));
            m_scissor = true;
        }
    }

    public void DrawMesh(Texture2D? texture, ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length == 0)
        {
            return;
        }

        // With no usable texture, the library's default white one leaves the plain vertex colour.
        var id = texture is not null && Upload(texture) is { } t ? t.Id : Rlgl.GetTextureIdDefault();
        // Everything else the library draws is quads; switching the batch's mode resets its texture, so
        // each triangle goes out as a quad with its last corner repeated.
        Rlgl.CheckRenderBatchLimit(indices.Length / 3 * 4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(RL_QUADS);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            // As uint, a negative index becomes a huge number, so one comparison rejects both
            // ends. A bad triangle is dropped whole, keeping the quads at four vertices each.
            if ((uint)indices[i] >= (uint)vertices.Length || (uint)indices[i + 1] >= (uint)vertices.Length || (uint)indices[i + 2] >= (uint)vertices.Length)
            {
                continue;
            }

            Emit(vertices[indices[i]]);
            Emit(vertices[indices[i + 1]]);
            Emit(vertices[indices[i + 2]]);
            Emit(vertices[indices[i + 2]]);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Colour and texture coordinates must precede the position, because Vertex2f stores the vertex
    /// with whatever is current.
    /// </summary>
    private static void Emit(UIVertex v)
    {
        var (r, g, b, a) = v.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    /// <summary>
    /// Bakes no newly requested characters, so the text should have been measured with GetAdvance
    /// first. A range running past the text is cut at its end.
    /// </summary>
    public void DrawText(Font? font, string text, int start, int length, float x, float y, int pixelSize, EColor color, bool bold)
    {
        var atlas = Atlas(font, pixelSize);
        var rl = ToRl(color);
        var end = Math.Min(text.Length, start + length);
        for (var i = start; i < end; i++)
        {
            var codepoint = atlas.Resolve(text[i]);
            // Advance loads an atlas that has not been built yet, so it has to run before
            // atlas.Font is read below.
            var advance = atlas.Advance(codepoint);
            if (codepoint != ' ')
            {
                // Only the drawn position is rounded; x keeps its fraction so errors do not add
                // up. From 10 with advances of 7.4, glyphs land at 10, 17 and 25.
                var at = new Vector2(MathF.Round(x), MathF.Round(y));
                RL.DrawTextCodepoint(atlas.Font, codepoint, at, pixelSize, rl);
                // Bold is the same glyph drawn again one pixel to the right; the advance stays the
                // same.
                if (bold)
                {
                    RL.DrawTextCodepoint(atlas.Font, codepoint, at + new Vector2(1f, 0f), pixelSize, rl);
                }
            }

            x += advance;
        }
    }

    public void EndFrame()
    {
        SetClip(null);
        if (m_screenshotPath is { } path)
        {
            // Cleared before the work, so a failed export is not repeated every frame.
            m_screenshotPath = null;
            // Draws still waiting in the batch would be missing from the image, and the read has
            // to come before EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (RL.ExportImage(image, path))
            {
                LastScreenshot = path;
            }
            else
            {
                Logging.Log.Error($"Screenshot could not be written to '{path}'.");
            }

            RL.UnloadImage(image);
        }

        RL.EndDrawing();
    }

    public void Dispose()
    {
        foreach (var atlas in m_atlases.Values)
        {
            atlas.Unload();
        }

        m_atlases.Clear();
        foreach (var t in m_textures.Values)
        {
            if (t is { } tex)
            {
                RL.UnloadTexture(tex);
            }
        }

        m_textures.Clear();
    }

    // Textures and fonts of unloaded bundles are never drawn again (images and texts fall back), so
    // their GPU copies go too.
    private void ReleaseUnloaded()
    {
        // Removing entries from a Dictionary while enumerating it is allowed in modern .NET;
        // adding would not be.
        foreach (var (texture, uploaded) in m_textures)
        {
            if (texture.IsDestroyed)
            {
                if (uploaded is { } t)
                {
                    RL.UnloadTexture(t);
                }

                m_textures.Remove(texture);
            }
        }

        foreach (var (key, atlas) in m_atlases)
        {
            if (key.Item1 is { IsDestroyed: true })
            {
                atlas.Unload();
                m_atlases.Remove(key);
            }
        }
    }

    private GlyphAtlas Atlas(Font? font, int pixelSize)
    {
        // A destroyed font shares the default font's atlas, so no new entry is made under a key
        // that ReleaseUnloaded would soon remove.
        if (font is { IsDestroyed: true })
        {
            font = null;
        }

        if (!m_atlases.TryGetValue((font, pixelSize), out var atlas))
        {
            atlas = new GlyphAtlas(FontBytes(font), pixelSize);
            m_atlases.Add((font, pixelSize), atlas);
        }

        return atlas;
    }

    /// <summary>
    /// A damaged font keeps its own cache key but gets the default bytes, so the warning appears
    /// once per pixel size and not on every draw.
    /// </summary>
    private byte[]? FontBytes(Font? font)
    {
        if (font is null)
        {
            return m_defaultFontBytes;
        }

        if (FontFile.SingleFace(font.FontBytes) is { } single)
        {
            return single;
        }

        Logging.Log.Warning($"Font '{font.Name}' is not a usable TrueType/OpenType font; using the default font.");
        return m_defaultFontBytes;
    }

    private Raylib_cs.Texture2D? Upload(Texture2D texture)
    {
        if (texture.IsDestroyed)
        {
            return null;
        }

        if (m_textures.TryGetValue(texture, out var cached))
        {
            return cached;
        }

        Raylib_cs.Texture2D? result = null;
        var image = RL.LoadImageFromMemory(".png", texture.PngBytes);
        if (RL.IsImageValid(image))
        {
            var uploaded = RL.LoadTextureFromImage(image);
            RL.SetTextureFilter(uploaded, TextureFilter.Bilinear);
            result = uploaded;
            // The pixels now live on the GPU, so the decoded copy in memory can go.
            RL.UnloadImage(image);
        }
        else
        {
            Logging.Log.Warning($"Texture '{texture.Name}' could not be decoded; drawing a plain rectangle.");
        }

        m_textures.Add(texture, result);
        return result;
    }

    private static RColor ToRl(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }
}
