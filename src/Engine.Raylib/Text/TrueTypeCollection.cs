/*
 * Rebuilds one face of a font collection as a single font in a new array. ExtractFace checks the
 * header with IsCollection, follows the face's offset to its table directory, adds up the output
 * size in one pass over the records and copies the tables in a second. Table offsets in a
 * collection count from the start of the whole file, so each record gets a new one. Numbers are
 * big-endian, and ReadU32 and ReadU16 report a read past the end as a FormatException.
 */
using System;
using System.Buffers.Binary;

namespace Engine.Raylib.Text;

/// <summary>
/// Turns one face of a ".ttc" font collection into a standalone ".ttf" in memory (the glyph
/// rasteriser reads only single fonts): the face's table directory is copied with fresh offsets.
/// </summary>
public static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[..4].SequenceEqual("ttcf"u8);

    /// <summary>Face <paramref name="index"/> as a single font; throws <see cref="FormatException"/> for damaged data.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsCollection(data))
        {
            throw new FormatException("Not a font collection.");
        }

        var count = ReadU32(data, 8);
        // The list of face offsets starts at byte 12 with 4 bytes per face, so two faces need 20
        // bytes. The long keeps a huge count from overflowing.
        if (index < 0 || index >= count || 12 + (4 * (long)count) > data.Length)
        {
            throw new FormatException($"Font collection has no face {index}.");
        }

        var face = (int)ReadU32(data, 12 + (4 * index));
        var tables = ReadU16(data, face + 4);
        var directory = 12 + (16 * tables);
        if (face + directory > data.Length)
        {
            throw new FormatException("Font collection face directory is cut short.");
        }

        long total = directory;
        for (var t = 0; t < tables; t++)
        {
            var length = ReadU32(data, face + 12 + (16 * t) + 12);
            // Rounds up to a multiple of 4: a 10-byte table takes 12. The copying pass must round
            // the same way, or its offsets would no longer fit the size added up here.
            total += (length + 3) & ~3u;
        }

        var output = new byte[total];
        data.AsSpan(face, 12).CopyTo(output);
        var at = directory;
        for (var t = 0; t < tables; t++)
        {
            var record = face + 12 + (16 * t);
            var offset = ReadU32(data, record + 8);
            var length = ReadU32(data, record + 12);
            if (offset + (long)length > data.Length)
            {
                throw new FormatException("Font collection table lies outside the file.");
            }

            // Tag and checksum carry over because the table's bytes stay the same.
            data.AsSpan(record, 8).CopyTo(output.AsSpan(12 + (16 * t)));
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + (16 * t) + 8), (uint)at);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + (16 * t) + 12), length);
            data.AsSpan((int)offset, (int)length).CopyTo(output.AsSpan(at));
            at += (int)((length + 3) & ~3u);
        }

        return output;
    }

    private static uint ReadU32(byte[] data, int at) =>
        at + 4 <= data.Length ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at)) : throw new FormatException("Font data is cut short.");

    private static int ReadU16(byte[] data, int at) =>
        at + 2 <= data.Length ? BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at)) : throw new FormatException("Font data is cut short.");
}
