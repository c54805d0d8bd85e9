/*
 * Checks font bytes and answers whether they map a character to a glyph, without the native
 * library. SingleFace reduces a collection to one face and passes it through IsUsable, which
 * verifies that the table directory and each table lie inside the data. HasGlyph finds the
 * character map through the same check, picks its best subtable and searches it by format. All
 * numbers are big-endian, and the map is read through helpers that return 0 outside the data, so a
 * truncated map leads to "no glyph" instead of an exception.
 */
using System;
using System.Buffers.Binary;

namespace Engine.Raylib.Text;

/// <summary>
/// A cheap structural check of a single TrueType/OpenType font before it reaches the native rasteriser,
/// which does not guard against damaged data.
/// </summary>
public static class FontFile
{
    /// <summary>The font as one usable face (the first of a collection), or null when damaged.</summary>
    public static byte[]? SingleFace(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            // A plain font comes back as the same array, not a copy.
            var single = TrueTypeCollection.IsCollection(data) ? TrueTypeCollection.ExtractFace(data) : data;
            return IsUsable(single) ? single : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>True when the header, the table directory and the tables the rasteriser needs are in place.</summary>
    public static bool IsUsable(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        // The accepted sfnt versions: 1.0 for TrueType outlines, then the tags "OTTO" and "true".
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        // The directory is a 12-byte header plus 16 bytes per table, so 10 tables need at least
        // 172 bytes.
        if (tables == 0 || 12 + (16L * tables) > data.Length)
        {
            return false;
        }

        var required = 0;
        for (var t = 0; t < tables; t++)
        {
            var record = data.Slice(12 + (16 * t), 16);
            var offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // Added as long, because in 32 bits an offset of 0xFFFFFFFF plus a length of 2 would
            // wrap to 1 and pass.
            if (offset + (long)length > data.Length)
            {
                return false;
            }

            var tag = record[..4];
            if (tag.SequenceEqual("cmap"u8) || tag.SequenceEqual("head"u8) || tag.SequenceEqual("hhea"u8) || tag.SequenceEqual("hmtx"u8))
            {
                required++;
            }
        }

        return required == 4;
    }

    /// <summary>True when the font's character map gives <paramref name="codepoint"/> a real glyph (false for damaged maps).</summary>
    public static bool HasGlyph(ReadOnlySpan<byte> data, int codepoint)
    {
        if (codepoint < 0 || !TryFindTable(data, "cmap"u8, out var cmap))
        {
            return false;
        }

        // A full-range map (format 12) answers for every plane; a BMP map (format 4) only below U+10000.
        var best = ReadOnlySpan<byte>.Empty;
        var bestFormat = 0;
        var count = ReadU16(cmap, 2);
        for (var i = 0; i < count; i++)
        {
            var record = 4 + (8 * i);
            var platform = ReadU16(cmap, record);
            var encoding = ReadU16(cmap, record + 2);
            var offset = ReadU32(cmap, record + 4);
            // Accepts Unicode maps only: platform 0, or platform 3 with encoding 1 (BMP) or 10
            // (full range). Others number their characters differently.
            if (record + 8 > cmap.Length || offset + 2 > cmap.Length || !(platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10))))
            {
                continue;
            }

            var sub = cmap[(int)offset..];
            var format = ReadU16(sub, 0);
            // The first format 12 map wins and replaces a format 4 one found earlier; format 4 is
            // taken only while nothing has been found.
            if ((format == 12 && bestFormat != 12) || (format == 4 && bestFormat == 0))
            {
                best = sub;
                bestFormat = format;
            }
        }

        return bestFormat switch
        {
            12 => Format12HasGlyph(best, codepoint),
            4 => codepoint <= 0xFFFF && Format4HasGlyph(best, codepoint),
            _ => false,
        };
    }

    private static bool Format4HasGlyph(ReadOnlySpan<byte> sub, int c)
    {
        // The header stores twice the segment count. Four parallel arrays of 16-bit values follow,
        // with 2 padding bytes after the first: 3 segments put ends at 14, starts at 22, deltas at
        // 28 and range offsets at 34.
        var segments = ReadU16(sub, 6) / 2;
        var ends = 14;
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        if (rangeOffsets + (2 * segments) > sub.Length)
        {
            return false;
        }

        for (var s = 0; s < segments; s++)
        {
            // Segments are sorted by end code, so the first one ending at or after c is the only
            // candidate; if it starts beyond c, the character falls in a gap.
            if (ReadU16(sub, ends + (2 * s)) < c)
            {
                continue;
            }

            var start = ReadU16(sub, starts + (2 * s));
            if (start > c)
            {
                return false;
            }

            var delta = ReadU16(sub, deltas + (2 * s));
            var rangeOffset = ReadU16(sub, rangeOffsets + (2 * s));
            if (rangeOffset == 0)
            {
                // Glyph numbers wrap at 65536: c = 65 with delta 65475 gives 65540, which is glyph
                // 4. Glyph 0 means the character is missing.
                return ((c + delta) & 0xFFFF) != 0;
            }

            // The range offset counts bytes from its own position in the array, then 2 bytes per
            // character past the segment's start.
            var at = rangeOffsets + (2 * s) + rangeOffset + (2 * (c - start));
            var glyph = at + 2 <= sub.Length ? ReadU16(sub, at) : 0;
            return glyph != 0 && ((glyph + delta) & 0xFFFF) != 0;
        }

        return false;
    }

    private static bool Format12HasGlyph(ReadOnlySpan<byte> sub, int c)
    {
        var groups = ReadU32(sub, 12);
        // Also bounded by the data, so an absurd group count in a damaged map ends the loop at the
        // last whole 12-byte group.
        for (long g = 0; g < groups && 16 + (12 * (g + 1)) <= sub.Length; g++)
        {
            var at = 16 + (int)(12 * g);
            var first = ReadU32(sub, at);
            var last = ReadU32(sub, at + 4);
            if (c >= first && c <= last)
            {
                // Glyphs run on from the group's first: a group starting at 0x1F600 with glyph 900
                // gives 0x1F602 glyph 902.
                return ReadU32(sub, at + 8) + (c - first) != 0;
            }
        }

        return false;
    }

    private static bool TryFindTable(ReadOnlySpan<byte> data, ReadOnlySpan<byte> tag, out ReadOnlySpan<byte> table)
    {
        table = default;
        if (!IsUsable(data))
        {
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (var t = 0; t < tables; t++)
        {
            var record = data.Slice(12 + (16 * t), 16);
            if (record[..4].SequenceEqual(tag))
            {
                // IsUsable has shown that offset and length fit inside the span, so neither the
                // casts nor the slice can fail.
                table = data.Slice((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]), (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Returns 0 outside the data, which callers read as no entries or no glyph; ReadU32 does the
    /// same.
    /// </summary>
    private static int ReadU16(ReadOnlySpan<byte> data, int at) => at >= 0 && at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data[at..]) : 0;

    private static uint ReadU32(ReadOnlySpan<byte> data, int at) => at >= 0 && at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data[at..]) : 0;
}
