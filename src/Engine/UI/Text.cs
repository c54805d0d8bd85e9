/*
 * Parses, lays out and draws a block of text in canvas units. Parsing turns the string into
 * visible character indices with styles, Layout groups those into lines, and BuildRuns cuts the
 * lines into runs that Render hands to the renderer. A frame goes through Prepare, which announces
 * the characters and returns true if layout is due, then CompletePrepare, which does the layout,
 * then Render. A stale parse makes the layout stale too. The preferred sizes can be read outside
 * that sequence, and reading the height runs a layout of its own.
 */
using System;
using System.Collections.Generic;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// A text block: font, size, colour, alignment and wrapping, with simple rich text
/// ("&lt;color=#RRGGBB&gt;", "&lt;b&gt;"). Layout is redone only when the text, its style or its rectangle change.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LINE_HEIGHT_FACTOR = 1.25f;

    /// <summary>
    /// Index into m_text of each visible character. Tags are skipped this way while the string
    /// itself stays untouched.
    /// </summary>
    private readonly List<int> m_glyphs = new();
    /// <summary>
    /// Runs parallel to m_glyphs; each entry is an index into m_styles.
    /// </summary>
    private readonly List<int> m_glyphStyles = new();
    private readonly List<TextStyle> m_styles = new();
    private readonly List<TextLine> m_lines = new();
    private readonly List<TextRun> m_runs = new();
    private string m_text = string.Empty;
    private Font? m_font;
    /// <summary>
    /// The font the current lines were measured with. Render draws with it so that glyphs match
    /// their advances, and Prepare compares it with DrawnFont to notice a changed or unloaded font.
    /// </summary>
    private Font? m_layoutFont;
    private int m_fontSize = 24;
    private TextAnchor m_alignment;
    private bool m_wrap = true;
    private bool m_richText = true;
    private bool m_bold;
    private float m_lineSpacing = 1f;
    private bool m_parseDirty = true;
    private bool m_layoutDirty = true;
    private Rect m_layoutRect;
    private float m_layoutScale;
    private ITextMeasurer? m_measurer;
    /// <summary>
    /// The colour baked into the parsed styles. The inherited Color setter does not touch
    /// m_parseDirty, so EnsureParsed compares against this instead.
    /// </summary>
    private Color m_parsedColor;
    private Rect m_pendingRect;
    private float m_pendingScale;
    /// <summary>
    /// Non-null only between a Prepare that returned true and the matching CompletePrepare.
    /// </summary>
    private ITextMeasurer? m_pendingMeasurer;

    public string Value
    {
        get => m_text;
        set
        {
            value ??= string.Empty;
            // Assigning an equal string costs no new parse or layout.
            if (!string.Equals(m_text, value, StringComparison.Ordinal))
            {
                m_text = value;
                m_parseDirty = true;
            }
        }
    }

    /// <summary>The font; null uses the renderer's default font, which covers Chinese.</summary>
    public Font? Font
    {
        get => m_font;
        set
        {
            m_font = value;
            m_layoutDirty = true;
        }
    }

    public int FontSize
    {
        get => m_fontSize;
        set
        {
            m_fontSize = Math.Max(1, value);
            m_layoutDirty = true;
        }
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set
        {
            m_alignment = value;
            m_layoutDirty = true;
        }
    }

    /// <summary>Breaks lines at the rectangle's width (between words, or between any two Chinese characters).</summary>
    public bool Wrap
    {
        get => m_wrap;
        set
        {
            m_wrap = value;
            m_layoutDirty = true;
        }
    }

    public bool RichText
    {
        get => m_richText;
        set
        {
            m_richText = value;
            m_parseDirty = true;
        }
    }

    public bool Bold
    {
        get => m_bold;
        set
        {
            m_bold = value;
            m_parseDirty = true;
        }
    }

    public float LineSpacing
    {
        get => m_lineSpacing;
        set
        {
            m_lineSpacing = value;
            m_layoutDirty = true;
        }
    }

    /// <summary>Number of lines of the last layout.</summary>
    public int LineCount => m_lines.Count;

    /// <summary>The characters shown, without rich-text tags (allocates).</summary>
    public string VisibleText
    {
        get
        {
            EnsureParsed();
            var chars = new char[m_glyphs.Count];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = m_text[m_glyphs[i]];
            }

            return new string(chars);
        }
    }

    /// <summary>Width of the longest line without wrapping, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            EnsureParsed();
            var measurer = Measurer();
            // The scale is 0 until the first layout; 1 stands in for it to avoid dividing by zero.
            var scale = m_layoutScale > 0f ? m_layoutScale : 1f;
            var pixelSize = PixelSize(scale);
            measurer.RequestGlyphs(DrawnFont, m_text, pixelSize);
            float best = 0f, line = 0f;
            for (var i = 0; i < m_glyphs.Count; i++)
            {
                var c = m_text[m_glyphs[i]];
                if (c == '\n')
                {
                    line = 0f;
                    continue;
                }

                // Advances come in pixels at the rounded pixel size, so dividing by the scale
                // brings them back to canvas units.
                line += measurer.GetAdvance(DrawnFont, c, pixelSize) / scale;
                best = MathF.Max(best, line);
            }

            return best;
        }
    }

    /// <summary>Height of the lines at the current width, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            // Before the first canvas pass LastRect has no width, so the rectangle is computed
            // from the transform, or left empty without one.
            var rect = LastRect.Width > 0f ? LastRect : GameObject.GetComponent<RectTransform>()?.WorldRect ?? default;
            var scale = m_layoutScale > 0f ? m_layoutScale : 1f;
            var measurer = Measurer();
            // Announce first, or a glyph cache would grow once per new character.
            measurer.RequestGlyphs(DrawnFont, m_text, PixelSize(scale));
            // Replaces the lines and runs that Render draws. A later Prepare skips its own layout
            // only if rectangle, scale, measurer and font all match the ones used here.
            Layout(rect, scale, measurer);
            return m_lines.Count * LineHeight;
        }
    }

    /// <summary>
    /// With size 24 and spacing 1 this is 24 * 1.25 = 30 canvas units.
    /// </summary>
    private float LineHeight => m_fontSize * LINE_HEIGHT_FACTOR * m_lineSpacing;

    protected override void OnPopulateMesh(UIMesh mesh, Rect rect)
    {
        // Glyphs are drawn by the renderer's text path, not as a mesh.
    }

    /// <summary>
    /// Does not call the base version, so this path builds no mesh and runs no mesh modifiers.
    /// </summary>
    internal override bool Prepare(Rect rect, float scale, ITextMeasurer measurer)
    {
        EnsureParsed();
        if (!m_layoutDirty && rect == m_layoutRect && scale == m_layoutScale && ReferenceEquals(measurer, m_measurer) && ReferenceEquals(DrawnFont, m_layoutFont))
        {
            return false;
        }

        // Layout waits until every text of the frame has announced its characters.
        m_pendingRect = rect;
        m_pendingScale = scale;
        m_pendingMeasurer = measurer;
        measurer.RequestGlyphs(DrawnFont, m_text, PixelSize(scale));
        return true;
    }

    internal override void CompletePrepare()
    {
        if (m_pendingMeasurer is { } measurer)
        {
            m_pendingMeasurer = null;
            Layout(m_pendingRect, m_pendingScale, measurer);
        }
    }

    internal override void Render(IRenderer renderer, UIRenderContext context, float alpha)
    {
        var rect = LastRect;
        var lineHeight = LineHeight;
        var pixelSize = PixelSize(context.Scale);
        // Centres the font size within the line height: size 24 in a line of 30 leaves 3 units
        // above.
        var glyphTop = (lineHeight - m_fontSize) * 0.5f;
        var blockHeight = m_lines.Count * lineHeight;
        // The alignment value is read as a row times 3 plus a column: 5 gives row 1 (middle) here
        // and column 2 (right) in BuildRuns.
        var vertical = (int)m_alignment / 3;
        // Canvas y of the block's upper edge. In a rectangle 100 high, a middle-aligned block of
        // 60 starts 20 below YMax; a block taller than the rectangle starts above it.
        var top = vertical switch
        {
            0 => rect.YMax,
            1 => rect.YMax - ((rect.Height - blockHeight) * 0.5f),
            _ => rect.Y + blockHeight,
        };
        var tint = TransitionTint;
        for (var i = 0; i < m_runs.Count; i++)
        {
            var run = m_runs[i];
            var style = m_styles[run.Style];
            var c = style.Color * tint;
            var canvasTop = top - (run.Line * lineHeight) - glyphTop;
            var x = (rect.X + run.X) * context.Scale;
            // Flips y, as the canvas grows upwards and the renderer's text position downwards:
            // canvasTop 700 at scale 1 on a screen 720 high gives 20.
            var y = context.ScreenHeight - (canvasTop * context.Scale);
            renderer.DrawText(m_layoutFont, m_text, run.Start, run.Length, x, y, pixelSize, c with { A = c.A * alpha }, style.Bold);
        }
    }

    /// <summary>
    /// Before any layout has supplied a measurer, the current runtime's renderer does the
    /// measuring.
    /// </summary>
    private ITextMeasurer Measurer() => m_measurer ?? UISystem.For(EngineRuntime.Current).Renderer;

    // An unloaded font asset falls back to the renderer's default font.
    private Font? DrawnFont => m_font is { IsDestroyed: false } font ? font : null;

    /// <summary>
    /// Never below 1 pixel, even when a tiny scale would round the size to 0.
    /// </summary>
    private int PixelSize(float scale) => Math.Max(1, (int)MathF.Round(m_fontSize * scale));

    private void EnsureParsed()
    {
        if (!m_parseDirty && m_parsedColor == Color)
        {
            return;
        }

        m_parseDirty = false;
        m_parsedColor = Color;
        m_layoutDirty = true;
        RichTextParser.Parse(m_text, m_richText, new TextStyle(Color, m_bold), m_glyphs, m_glyphStyles, m_styles);
    }

    /// <summary>
    /// Greedy line breaking in one pass over m_glyphs. lineStart, breakAt and i are positions in
    /// m_glyphs, not in m_text. breakAt is where the next line would begin, and widthAtBreak is the
    /// width of the current line if it is cut there.
    /// </summary>
    private void Layout(Rect rect, float scale, ITextMeasurer measurer)
    {
        EnsureParsed();
        m_layoutDirty = false;
        m_layoutRect = rect;
        m_layoutScale = scale;
        m_measurer = measurer;
        m_layoutFont = DrawnFont;
        m_lines.Clear();
        m_runs.Clear();
        var pixelSize = PixelSize(scale);
        var maxWidth = m_wrap ? rect.Width : float.MaxValue;
        var lineStart = 0;
        var width = 0f;
        var breakAt = -1;
        var widthAtBreak = 0f;
        var i = 0;
        while (i < m_glyphs.Count)
        {
            var c = m_text[m_glyphs[i]];
            if (c == '\n')
            {
                // The newline itself belongs to no line. One at the very end of the text adds no
                // empty line after it.
                AddLine(lineStart, i - lineStart, width);
                i++;
                lineStart = i;
                width = 0f;
                breakAt = -1;
                continue;
            }

            var advance = measurer.GetAdvance(m_layoutFont, c, pixelSize) / scale;
            // Characters from 0x2E80 up can be separated without a space, so they offer a break
            // before and after themselves unless closing punctuation would then start the next
            // line.
            var wide = c >= 0x2E80;
            if (wide && i > lineStart && !IsClosingPunctuation(c))
            {
                breakAt = i;
                widthAtBreak = width;
            }

            // The small tolerance keeps float rounding from wrapping a line that just fits.
            // Requiring i > lineStart puts at least one glyph on each line, so the loop advances
            // even in a rectangle narrower than a glyph.
            if (width + advance > maxWidth + 0.01f && i > lineStart)
            {
                // Without a break position the word is cut before the current glyph. Example: with
                // advances of 10 and a width of 35, "ab cd" overflows at c (40); breakAt is 3 and
                // widthAtBreak 20, so the line is "ab" and the scan resumes at c.
                var end = breakAt > lineStart ? breakAt : i;
                AddLine(lineStart, end - lineStart, breakAt > lineStart ? widthAtBreak : width);
                lineStart = end;
                // Spaces at a wrap are dropped so the new line starts with a visible glyph; those
                // after an explicit newline are kept.
                while (lineStart < m_glyphs.Count && m_text[m_glyphs[lineStart]] == ' ')
                {
                    lineStart++;
                }

                // Goes back to the break, as the glyphs after it must be measured again as part of
                // the new line.
                i = lineStart;
                width = 0f;
                breakAt = -1;
                continue;
            }

            width += advance;
            if (c == ' ' || (wide && (i + 1 >= m_glyphs.Count || !IsClosingPunctuation(m_text[m_glyphs[i + 1]]))))
            {
                breakAt = i + 1;
                // The width before this space is kept, since AddLine trims it if the line ends
                // here.
                widthAtBreak = c == ' ' ? width - advance : width;
            }

            i++;
        }

        // Empty text still gets one empty line, so its preferred height is one line, not zero.
        if (i > lineStart || m_lines.Count == 0)
        {
            AddLine(lineStart, i - lineStart, width);
        }

        BuildRuns(rect, scale, measurer, pixelSize);
    }

    // Chinese typesetting keeps closing punctuation on the line of the character before it.
    private static bool IsClosingPunctuation(char c) => "，。、？！）：；」』》…,.?!)".Contains(c, StringComparison.Ordinal);

    private void AddLine(int first, int count, float width)
    {
        while (count > 0 && m_text[m_glyphs[first + count - 1]] == ' ')
        {
            count--;
        }

        m_lines.Add(new TextLine(first, count, width));
    }

    /// <summary>
    /// Places each line horizontally and splits it into stretches that a single DrawText call can
    /// draw.
    /// </summary>
    private void BuildRuns(Rect rect, float scale, ITextMeasurer measurer, int pixelSize)
    {
        var horizontal = (int)m_alignment % 3;
        for (var l = 0; l < m_lines.Count; l++)
        {
            var line = m_lines[l];
            // Offset from the rectangle's left edge: a line of 60 in a width of 100 starts at 0,
            // 20 or 40.
            var x = horizontal switch
            {
                0 => 0f,
                1 => (rect.Width - line.Width) * 0.5f,
                _ => rect.Width - line.Width,
            };
            var g = line.First;
            var end = line.First + line.Count;
            while (g < end)
            {
                var start = m_glyphs[g];
                var style = m_glyphStyles[g];
                var runX = x;
                var length = 0;
                // A run must be contiguous in m_text, because DrawText receives a start and a
                // length in that string. In "ab<b>c" the visible indices are 0, 1 and 5, so c
                // opens a new run: 5 is not 0 + 2.
                while (g < end && m_glyphStyles[g] == style && m_glyphs[g] == start + length)
                {
                    x += measurer.GetAdvance(m_layoutFont, m_text[m_glyphs[g]], pixelSize) / scale;
                    length++;
                    g++;
                }

                m_runs.Add(new TextRun(start, length, runX, l, style));
            }
        }
    }

    /// <summary>
    /// First and Count address m_glyphs; Width is in canvas units.
    /// </summary>
    private readonly record struct TextLine(int First, int Count, float Width);

    /// <summary>
    /// Start and Length address m_text, unlike the range in TextLine; X is relative to the
    /// rectangle's left edge.
    /// </summary>
    private readonly record struct TextRun(int Start, int Length, float X, int Line, int Style);
}
