using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Engine.Checksums;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>
/// The deltas published with one build: per changed file, one entry for each older version it can be patched from.
/// Served as "deltas/&lt;CRC-32 of the catalog's bytes, 8 hex digits&gt;.index" beside the catalog, so it belongs to
/// exactly one catalog; the catalog itself does not name it, and a client that never asks for it patches whole files.
/// </summary>
public sealed class DeltaIndex : IBinaryTransferSerialized
{
    /// <summary>The format written first when no entry is scrambled; a reader refuses any format it does not know.</summary>
    public const uint FORMAT = 0x31494456; // "VDI1"

    /// <summary>
    /// The format of an index with a scrambled entry: the same fields, then each entry's two scramble keys. A client
    /// that knows only the first refuses it whole and patches whole files.
    /// </summary>
    public const uint FORMAT_SCRAMBLED = 0x32494456; // "VDI2"

    /// <summary>Folder of the deltas and their indexes below the resource root.</summary>
    public const string FOLDER = "deltas";

    /// <summary>Extension of a delta file.</summary>
    public const string DELTA_EXTENSION = ".zsd";

    public string VersionString { get; set; } = string.Empty;

    public uint VersionNum { get; set; }

    public List<DeltaIndexEntry> Entries { get; set; } = new();

    /// <summary>The index's key below the resource root for a catalog of these bytes.</summary>
    public static string KeyFor(ReadOnlySpan<byte> catalogBytes) => KeyFor(Crc32.Append(0, catalogBytes));

    /// <summary>The index's key below the resource root for a catalog whose bytes have this CRC-32.</summary>
    public static string KeyFor(uint catalogCrc) =>
        FOLDER + "/" + catalogCrc.ToString("x8", CultureInfo.InvariantCulture) + ".index";

    /// <summary>A delta's key: named by old, new and its own CRC-32, so one name is only ever one content.</summary>
    public static string DeltaNameFor(uint oldHash, uint newHash, uint deltaHash) => string.Create(
        CultureInfo.InvariantCulture,
        $"{FOLDER}/{oldHash:x8}-{newHash:x8}-{deltaHash:x8}{DELTA_EXTENSION}");

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var scrambled = Entries.Exists(e => e.IsScrambled);
        transfer.WriteUint32(scrambled ? FORMAT_SCRAMBLED : FORMAT);
        transfer.WriteString(VersionString);
        transfer.WriteUint32(VersionNum);
        BinaryTransferHelper.SerializeList(Entries, transfer);
        if (scrambled)
        {
            transfer.WriteInt32(Entries.Count);
            foreach (var entry in Entries)
            {
                entry.SerializeKeys(transfer);
            }
        }
    }

    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        var format = transfer.ReadUint32();
        if (format is not (FORMAT or FORMAT_SCRAMBLED))
        {
            throw new InvalidDataException("not a delta index (format " + format.ToString("x8", CultureInfo.InvariantCulture) + ")");
        }

        VersionString = transfer.ReadString();
        VersionNum = transfer.ReadUint32();
        Entries = BinaryTransferHelper.DeserializeList<DeltaIndexEntry>(transfer) ?? new List<DeltaIndexEntry>();
        if (format == FORMAT_SCRAMBLED)
        {
            var count = transfer.ReadInt32();
            if (count != Entries.Count)
            {
                throw new InvalidDataException("the delta index lists " + count + " key pairs for " + Entries.Count + " deltas");
            }

            foreach (var entry in Entries)
            {
                entry.DeserializeKeys(transfer);
            }
        }
    }

    /// <summary>The encoded bytes.</summary>
    public byte[] ToBytes()
    {
        using var transfer = new BinaryTransfer(64 + (Entries.Count * 96));
        Serialize(transfer);
        return transfer.Buffer;
    }

    /// <summary>Reads a whole index file's bytes; damage raises <see cref="InvalidDataException"/> or <see cref="EndOfStreamException"/>.</summary>
    public static DeltaIndex FromBytes(byte[] bytes)
    {
        var index = new DeltaIndex();
        using var transfer = new BinaryTransfer(bytes);
        index.Deserialize(transfer);
        return index;
    }

    /// <summary>A text dump: version, then one line per delta.</summary>
    public override string ToString()
    {
        var nl = Environment.NewLine;
        var sb = new StringBuilder(64 + (Entries.Count * 160));
        sb.Append("VersionString:").Append(VersionString).Append(nl);
        sb.Append("VersionNum:").Append(VersionNum.ToString(CultureInfo.InvariantCulture)).Append(nl);
        sb.Append("Deltas:").Append(Entries.Count.ToString(CultureInfo.InvariantCulture)).Append(nl);
        foreach (var entry in Entries)
        {
            entry.AppendTo(sb.Append("    ")).Append(nl);
        }

        return sb.ToString();
    }
}
