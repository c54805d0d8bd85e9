/*
 * Scans a string once and fills three lists of the caller: the text positions of the characters to
 * show, a style index for each of them, and the distinct styles those indices point to. With rich
 * set, Parse asks TryTag at each '<' and keeps a stack of style indices, so a closing tag returns
 * to the style before the latest opening one. A '<' that starts no known tag stays visible.
 */
using System;
using System.Collections.Generic;
using Engine.Core;

namespace Engine.UI;

/// <summary>Splits text into visible characters and their styles; knows "&lt;b&gt;" and "&lt;color=...&gt;" (closing tags pop).</summary>
internal static class RichTextParser
{
    public static void Parse(string text, bool rich, TextStyle baseStyle, List<int> glyphs, List<int> glyphStyles, List<TextStyle> styles)
    {
        glyphs.Clear();
        glyphStyles.Clear();
        styles.Clear();
        // Index 0 is the base style, in force while no tag is open.
        styles.Add(baseStyle);
        Span<int> stack = stackalloc int[16];
        var depth = 0;
        var current = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<' && TryTag(text, i, styles[current], out var next, out var length, out var closing))
            {
                if (closing)
                {
                    // Both closing tags pop the same stack, whichever kind was opened last; with
                    // an empty stack the tag is only hidden.
                    if (depth > 0)
                    {
                        current = stack[--depth];
                    }
                }
                else if (depth < stack.Length)
                {
                    stack[depth++] = current;
                    current = IndexOf(styles, next);
                }

                i += length;
                continue;
            }

            // Carriage returns are dropped, so "\r\n" leaves just the '\n' entry.
            if (text[i] != '\r')
            {
                glyphs.Add(i);
                glyphStyles.Add(current);
            }

            i++;
        }
    }

    private static int IndexOf(List<TextStyle> styles, TextStyle style)
    {
        var index = styles.IndexOf(style);
        if (index >= 0)
        {
            return index;
        }

        styles.Add(style);
        return styles.Count - 1;
    }

    private static bool TryTag(string text, int at, TextStyle current, out TextStyle next, out int length, out bool closing)
    {
        next = current;
        length = 0;
        closing = false;
        var end = text.IndexOf('>', at + 1);
        if (end < 0)
        {
            return false;
        }

        // For "<b>" at 0, end is 2: the tag is the 1 character between the brackets, while length
        // is 3, brackets included.
        var tag = text.AsSpan(at + 1, end - at - 1);
        length = end - at + 1;
        if (tag.SequenceEqual("b"))
        {
            next = current with { Bold = true };
            return true;
        }

        if (tag.SequenceEqual("/b") || tag.SequenceEqual("/color"))
        {
            closing = true;
            return true;
        }

        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (Color.TryParseHtml(value, out var color) || TryNamed(value, out color))
            {
                next = current with { Color = color };
                return true;
            }
        }

        return false;
    }

    private static bool TryNamed(string name, out Color color)
    {
        color = name switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1f, 0.92f, 0.016f),
            _ => Color.Clear,
        };
        // Clear doubles as the mark for an unknown name; names match in lower case only.
        return color != Color.Clear;
    }
}
