/*
 * Checks that one face can be cut out of a TrueType collection as a font of its own, and that bad
 * data is refused. Collection builds the input in memory; the tests pass it to ExtractFace and
 * read the result back through its big-endian table records. The fixture has just two tables per
 * face, which is enough for extraction but not for FontFile.IsUsable. One test depends on the
 * fonts of the machine it runs on.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;
using Engine.Raylib.Text;

namespace Engine.Raylib.Tests.Text;

public sealed class TrueTypeCollectionTests
{
    // A collection of two faces that share table "glyf" and each have their own "name".
    private static byte[] Collection()
    {
        // The layout is packed by hand: the header and two face offsets fill bytes 0 to 19, a
        // 44-byte directory (12 + 2 * 16) sits at 20 and at 64, and table data starts at 120.
        // Moving a part means changing the offsets that point to it.
        var data = new byte[200];
        "ttcf"u8.CopyTo(data);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(12), 20);
        BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(16), 64);
        void Face(int at, int nameAt)
        {
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at), 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(data.AsSpan(at + 4), 2);
            Table(at + 12, "glyf", 120, 6);
            Table(at + 28, "name", nameAt, 3);
        }

        // Bytes 4 to 7 of the record, the checksum, stay zero.
        void Table(int at, string tag, int offset, int length)
        {
            Encoding.ASCII.GetBytes(tag).CopyTo(data, at);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 8), (uint)offset);
            BinaryPrimitives.WriteUInt32BigEndian(data.AsSpan(at + 12), (uint)length);
        }

        Face(20, 140);
        // 150 is not a multiple of four, so the alignment check on face 1 passes only if
        // extraction gives the table a new offset.
        Face(64, 150);
        "GLYPHS"u8.CopyTo(data.AsSpan(120));
        "one"u8.CopyTo(data.AsSpan(140));
        "two"u8.CopyTo(data.AsSpan(150));
        return data;
    }

    [Theory]
    [InlineData(0, "one")]
    [InlineData(1, "two")]
    public void A_face_becomes_a_standalone_font_with_its_own_tables(int face, string name)
    {
        var font = TrueTypeCollection.ExtractFace(Collection(), face);

        Assert.False(TrueTypeCollection.IsCollection(font));
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(font));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)));
        string Table(int record)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + (16 * record) + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + (16 * record) + 12));
            Assert.Equal(0, offset % 4);
            return Encoding.ASCII.GetString(font, offset, length);
        }

        Assert.Equal("GLYPHS", Table(0));
        Assert.Equal(name, Table(1));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_missing_face_or_cut_data_is_a_format_error(int face)
    {
        Assert.Throws<FormatException>(() => TrueTypeCollection.ExtractFace(Collection(), face));
        // At 100 bytes the directory of face 0 (20 to 63) is whole, but its tables at 120 and 140
        // lie past the end.
        Assert.Throws<FormatException>(() => TrueTypeCollection.ExtractFace(Collection()[..100], 0));
    }

    [Fact]
    public void The_system_Chinese_font_loads_as_a_single_face()
    {
        var path = SystemFonts.FindCjkFontFile();
        // On a machine without such a font the test passes with nothing checked.
        if (path is null || !File.Exists(path))
        {
            return;
        }

        var bytes = SystemFonts.LoadFontBytes(path);
        Assert.NotNull(bytes);
        Assert.False(TrueTypeCollection.IsCollection(bytes));
    }

    [Fact]
    public void Damaged_font_data_is_refused_before_it_reaches_the_rasteriser()
    {
        var face = TrueTypeCollection.ExtractFace(Collection(), 0);
        // The fixture has no cmap/head/hhea/hmtx tables, so even its sound structure is not usable.
        Assert.False(FontFile.IsUsable(face));
        Assert.False(FontFile.IsUsable("not a font at all"u8));
        // Twenty bytes end inside the first table record, which spans 12 to 27.
        Assert.False(FontFile.IsUsable(face.AsSpan(0, 20)));
    }
}
