/*
 * Checks FontFile's glyph lookup and face selection on small fonts built in memory, so each byte
 * of the character map is known. U16, U32 and Concat write big-endian fields, Format4 and Format12
 * build the two kinds of map, and Font wraps them with a table directory. The damage tests cut or
 * overwrite those bytes and expect a plain no. The last test uses a Chinese font of the machine,
 * if there is one.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;
using Engine.Raylib.Text;

namespace Engine.Raylib.Tests.Text;

public sealed class FontFileTests
{
    private static byte[] U16(params int[] values)
    {
        var bytes = new byte[2 * values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            // The cast keeps the low 16 bits, and font files store numbers with the high byte
            // first.
            BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2 * i), (ushort)values[i]);
        }

        return bytes;
    }

    private static byte[] U32(params uint[] values)
    {
        var bytes = new byte[4 * values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4 * i), values[i]);
        }

        return bytes;
    }

    private static byte[] Concat(params byte[][] parts)
    {
        var all = new List<byte>();
        foreach (var p in parts)
        {
            all.AddRange(p);
        }

        return all.ToArray();
    }

    // Format 4: A..C by delta (glyphs 1..3); 下 and 丌 through the glyph array (5 and 0, so 丌 has none); the closing segment.
    private static byte[] Format4() => Concat(
        U16(4, 0, 0, 6, 4, 1, 2),
        U16(0x43, 0x4E0C, 0xFFFF), U16(0),
        U16(0x41, 0x4E0B, 0xFFFF),
        U16(-0x40 & 0xFFFF, 0, 1),
        U16(0, 4, 0),
        U16(5, 0));

    // Format 12: U+1F600..U+1F601 → glyphs 7..8.
    private static byte[] Format12() => Concat(U16(12, 0), U32(28, 0, 1), U32(0x1F600, 0x1F601, 7));

    // A minimal font: the four tables the check wants, with the character map given.
    private static byte[] Font(params (int Platform, int Encoding, byte[] Subtable)[] maps)
    {
        // The map header takes 4 bytes and each record 8, so the first subtable starts at 12 with
        // one map and at 20 with two. Record offsets count from the start of the cmap table.
        var header = 4 + (8 * maps.Length);
        var records = new List<byte>(U16(0, maps.Length));
        var bodies = new List<byte>();
        foreach (var (platform, encoding, sub) in maps)
        {
            records.AddRange(U16(platform, encoding));
            records.AddRange(U32((uint)(header + bodies.Count)));
            bodies.AddRange(sub);
        }

        var cmap = Concat(records.ToArray(), bodies.ToArray());
        // The font header takes 12 bytes and each of the four table records 16, so the first body
        // starts at 76, counted from the start of the font.
        var directory = 12 + (16 * 4);
        var tables = new[] { ("cmap", cmap), ("head", new byte[8]), ("hhea", new byte[8]), ("hmtx", new byte[8]) };
        var font = new List<byte>(Concat(U32(0x00010000), U16(4, 0, 0, 0)));
        var at = directory;
        foreach (var (tag, body) in tables)
        {
            font.AddRange(Encoding.ASCII.GetBytes(tag));
            // Checksum, offset and length; the checksum is left at 0. Bodies must be appended in
            // the same order as these records, or the offsets would point at the wrong table.
            font.AddRange(U32(0, (uint)at, (uint)body.Length));
            at += body.Length;
        }

        foreach (var (_, body) in tables)
        {
            font.AddRange(body);
        }

        return font.ToArray();
    }

    /// <summary>
    /// 'A' maps to 1 because 0x41 + 0xFFC0 wraps to 1 in 16 bits; 'D' lies just past the first
    /// segment. The range offset of 4 skips two 16-bit entries to reach the glyph array, giving 5
    /// for 0x4E0B and 0 for 0x4E0C, where 0 means no glyph. 0x1F600 does not fit a 16-bit map.
    /// </summary>
    [Theory]
    [InlineData('A', true)]
    [InlineData('C', true)]
    [InlineData('D', false)]
    [InlineData(0x4E0B, true)]
    [InlineData(0x4E0C, false)]
    [InlineData(0xE123, false)]
    [InlineData(0x1F600, false)]
    public void A_bmp_map_answers_by_delta_and_by_glyph_array(int codepoint, bool expected) =>
        Assert.Equal(expected, FontFile.HasGlyph(Font((3, 1, Format4())), codepoint));

    [Fact]
    public void A_full_range_map_is_preferred_and_covers_other_planes()
    {
        // The smaller map is listed first, so taking the first usable one would miss 0x1F601. The
        // group ends there, which makes 0x1F602 the first code point outside.
        var font = Font((3, 1, Format4()), (3, 10, Format12()));
        Assert.True(FontFile.HasGlyph(font, 0x1F601));
        Assert.False(FontFile.HasGlyph(font, 0x1F602));
    }

    [Fact]
    public void Damaged_maps_answer_no_without_throwing()
    {
        var font = Font((3, 1, Format4()));
        // The font is 156 bytes long and its map ends at 132, so cuts from 133 on keep the map
        // intact and lose only part of a later table. They must answer no as well.
        for (var cut = 0; cut < font.Length; cut += 7)
        {
            Assert.False(FontFile.HasGlyph(font.AsSpan(0, cut), 0x4E0B));
        }

        // The subtable is sound, but platform 1 with encoding 0 is not a map the lookup accepts.
        Assert.False(FontFile.HasGlyph(Font((1, 0, Format4())), 'A'));
        var tooManySegments = Format4();
        // Offset 6 holds twice the segment count, so 4000 claims 2000 segments in a 44-byte
        // subtable.
        BinaryPrimitives.WriteUInt16BigEndian(tooManySegments.AsSpan(6), 4000);
        Assert.False(FontFile.HasGlyph(Font((3, 1, tooManySegments)), 'A'));
        var tooManyGroups = Format12();
        // Offset 12 holds the group count. At 12 bytes a group this value overflows 32-bit
        // arithmetic, and 0x1F602 is outside the one real group, so the search cannot stop at a
        // match.
        BinaryPrimitives.WriteUInt32BigEndian(tooManyGroups.AsSpan(12), uint.MaxValue);
        Assert.False(FontFile.HasGlyph(Font((3, 10, tooManyGroups)), 0x1F602));
    }

    [Fact]
    public void SingleFace_passes_a_usable_font_and_refuses_damaged_data()
    {
        var font = Font((3, 1, Format4()));
        // The same array must come back, not an equal copy.
        Assert.Same(font, FontFile.SingleFace(font));
        // Forty bytes end inside the second table record, before any table body.
        Assert.Null(FontFile.SingleFace(font.AsSpan(0, 40).ToArray()));
        // A collection header that announces five faces but ends before their offsets.
        var collection = Concat(Encoding.ASCII.GetBytes("ttcf"), U32(0x00010000, 5));
        Assert.Null(FontFile.SingleFace(collection));
    }

    [Fact]
    public void The_system_Chinese_font_has_the_ui_characters_and_lacks_private_ones()
    {
        var path = SystemFonts.FindCjkFontFile();
        if (path is null || SystemFonts.LoadFontBytes(path) is not { } font)
        {
            // CI installs one; a machine without a Chinese font has nothing to check here.
            return;
        }

        // All these characters fit in one UTF-16 unit, so walking the string by char yields whole
        // code points.
        foreach (var c in "正在下载更新资源，速度剩余时间?%Ab1")
        {
            Assert.True(FontFile.HasGlyph(font, c), $"U+{(int)c:X4}");
        }

        Assert.False(FontFile.HasGlyph(font, 0xE123));
    }
}
