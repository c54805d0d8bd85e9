using System;
using System.Buffers.Binary;
using System.IO;

namespace Packer.Build;

/// <summary>
/// Sets every entry's modification time in a zip to 1980-01-01 00:00, so the same content always
/// gives the same bytes: unchanged bundles and archives keep their MD5 and CRC between versions.
/// </summary>
public static class ZipTimestamps
{
    private const uint EOCD_SIGNATURE = 0x06054b50;
    private const uint CENTRAL_SIGNATURE = 0x02014b50;
    private const uint LOCAL_SIGNATURE = 0x04034b50;
    private const ushort DOS_DATE_1980_01_01 = 0x0021;

    /// <summary>Normalises a zip held in memory.</summary>
    public static void Normalize(Span<byte> zip)
    {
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
            p += 46 + BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 28)..]) + BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 30)..])
                + BinaryPrimitives.ReadUInt16LittleEndian(zip[(p + 32)..]);
        }
    }

    /// <summary>Normalises a zip file in place (it is read whole; our archives are small).</summary>
    public static void NormalizeFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = File.ReadAllBytes(path);
        Normalize(bytes);
        File.WriteAllBytes(path, bytes);
    }

    private static void SetTime(Span<byte> at)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(at[2..], DOS_DATE_1980_01_01);
    }

    private static int FindEndOfCentralDirectory(ReadOnlySpan<byte> zip)
    {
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
