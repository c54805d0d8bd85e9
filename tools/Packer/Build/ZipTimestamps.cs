/*
 * Overwrites the time and date fields of a zip's entries without changing its length or any
 * offset. Both entry points find the end record, walk the central directory from there, and patch
 * each entry twice: in its central record and in the local header that record points to. Normalize
 * works on a whole archive in memory, while NormalizeFile loads only the file's tail and central
 * directory and seeks to each local header. Signatures are checked before the fields behind them
 * are written, and a mismatch throws InvalidDataException.
 */
using System;
using System.Buffers.Binary;
using System.IO;

namespace Packer.Build;

/// <summary>
/// Sets every entry's modification time in a zip to 1980-01-01 00:00, so the same content always
/// gives the same bytes: unchanged archives keep their MD5 and CRC between versions. The archive
/// writer stamps the source files' times; the engine's bundle and package writers stamp the fixed time themselves.
/// </summary>
public static class ZipTimestamps
{
    private const uint EOCD_SIGNATURE = 0x06054b50;
    private const uint CENTRAL_SIGNATURE = 0x02014b50;
    private const uint LOCAL_SIGNATURE = 0x04034b50;
    /// <summary>
    /// DOS dates pack years since 1980 from bit 9, the month from bit 5 and the day from bit 0: (0
    /// &lt;&lt; 9) | (1 &lt;&lt; 5) | 1 = 0x0021.
    /// </summary>
    private const ushort DOS_DATE_1980_01_01 = 0x0021;

    /// <summary>Normalises a zip held in memory.</summary>
    public static void Normalize(Span<byte> zip)
    {
        // In the end record, the entry count is at offset 10 and the central directory's position
        // at offset 16. An archive without entries has count 0 and is left as it is.
        var eocd = FindEndOfCentralDirectory(zip);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(zip[(eocd + 10)..]);
        var p = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip[(eocd + 16)..]);
        for (var i = 0; i < count; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[p..]) != CENTRAL_SIGNATURE)
            {
                throw new InvalidDataException("Damaged zip central directory.");
            }

            SetTime(zip[(p + 12)..]);
            var local = (int)BinaryPrimitives.ReadUInt32LittleEndian(zip[(p + 42)..]);
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[local..]) != LOCAL_SIGNATURE)
            {
                throw new InvalidDataException("Damaged zip local header.");
            }

            SetTime(zip[(local + 10)..]);
            // A central record is 46 fixed bytes followed by name, extra field and comment, whose
            // lengths are at 28, 30 and 32. A name of 8 bytes with no extra field or comment moves
            // p by 54.
            p += 46 + BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 28)..]) + BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 30)..])
                + BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 32)..]);
        }
    }

    /// <summary>Normalises a zip file in place, touching only its headers (archives may be gigabytes).</summary>
    public static void NormalizeFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        // The end record is 22 bytes plus a comment of at most 65535, so the last 65557 bytes must
        // contain it; a shorter file is read whole.
        var tailLength = (int)Math.Min(file.Length, 22 + 65535);
        var tail = new byte[tailLength];
        file.Position = file.Length - tailLength;
        file.ReadExactly(tail);
        var eocd = FindEndOfCentralDirectory(tail);
        // eocd is an index into tail, but the offsets stored in the record count from the start of
        // the file.
        int count = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(eocd + 10));
        var cdSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 12));
        var cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(eocd + 16));
        var central = new byte[cdSize];
        file.Position = cdOffset;
        file.ReadExactly(central);

        var header = new byte[4];
        var time = new byte[4];
        SetTime(time);
        var p = 0;
        for (var i = 0; i < count; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(central.AsSpan(p)) != CENTRAL_SIGNATURE)
            {
                throw new InvalidDataException("Damaged zip central directory.");
            }

            SetTime(central.AsSpan(p + 12));
            // Kept as long because a local header may lie beyond 2 GiB, which an int cannot hold.
            long local = BinaryPrimitives.ReadUInt32LittleEndian(central.AsSpan(p + 42));
            file.Position = local;
            file.ReadExactly(header);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LOCAL_SIGNATURE)
            {
                throw new InvalidDataException("Damaged zip local header.");
            }

            // Reading the signature moved the position to local + 4, so it is set again before
            // writing.
            file.Position = local + 10;
            file.Write(time);
            p += 46 + BinaryPrimitives.ReadUInt16LittleEndian(central.AsSpan(p + 28)) + BinaryPrimitives.ReadUInt16LittleEndian(central.AsSpan(p + 30))
                + BinaryPrimitives.ReadUInt16LittleEndian(central.AsSpan(p + 32));
        }

        // The patched directory goes back in one write, at its old place and with its old length.
        file.Position = cdOffset;
        file.Write(central);
    }

    private static void SetTime(Span<byte> at)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], DOS_DATE_1980_01_01);
    }

    private static int FindEndOfCentralDirectory(ReadOnlySpan<byte> zip)
    {
        // Searches backwards from the last place where a 22-byte record fits. Input shorter than
        // 22 bytes starts below 0, skips the loop and throws.
        for (var i = zip.Length - 22; i >= Math.Max(0, zip.Length - 22 - 65535); i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip[i..]) == EOCD_SIGNATURE)
            {
                return i;
            }
        }

        throw new InvalidDataException("Not a zip archive: no end of central directory.");
    }
}
