using System;
using System.Buffers.Binary;

namespace Engine.Raylib.Text;

/// <summary>
/// A cheap structural check of a single TrueType/OpenType font before it reaches the native rasteriser,
/// which does not guard against damaged data.
/// </summary>
public static class FontFile
{
    /// <summary>True when the header, the table directory and the tables the rasteriser needs are in place.</summary>
    public static bool IsUsable(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return false;
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
        {
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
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
}
