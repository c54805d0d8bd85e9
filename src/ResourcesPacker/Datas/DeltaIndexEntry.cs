using System;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>One delta of a delta index: which old bytes of a path it turns into which new bytes, and the delta itself.</summary>
public sealed class DeltaIndexEntry : IBinaryTransferSerialized
{
    /// <summary>Resource path as the catalog names it (below "Total/" on the server, below the data folder on a device).</summary>
    public string FilePath { get; set; } = string.Empty;

    public uint OldSize { get; set; }

    /// <summary>CRC-32 of the old bytes.</summary>
    public uint OldHash { get; set; }

    /// <summary>The delta's key below the resource root, e.g. "deltas/9a3f0c11-77e2b0d4-0b1c2d3e.zsd".</summary>
    public string DeltaName { get; set; } = string.Empty;

    public uint DeltaSize { get; set; }

    /// <summary>CRC-32 of the delta's bytes.</summary>
    public uint DeltaHash { get; set; }

    public uint NewSize { get; set; }

    /// <summary>CRC-32 of the new bytes: the catalog's hash of the path.</summary>
    public uint NewHash { get; set; }

    /// <summary>
    /// The XOR key (as text, its UTF-8 bytes the key) that turns the old file into the bytes the delta starts from;
    /// empty when the delta starts from the file as it is. Sizes and CRC-32s above always name the files as stored.
    /// </summary>
    public string OldScrambleKey { get; set; } = string.Empty;

    /// <summary>The XOR key that turns the delta's result into the new file; empty when the result is the file.</summary>
    public string NewScrambleKey { get; set; } = string.Empty;

    /// <summary>The delta works on unscrambled bytes: the device descrambles the old file and scrambles the result.</summary>
    public bool IsScrambled => OldScrambleKey.Length > 0 || NewScrambleKey.Length > 0;

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(FilePath);
        transfer.WriteUint32(OldSize);
        transfer.WriteUint32(OldHash);
        transfer.WriteString(DeltaName);
        transfer.WriteUint32(DeltaSize);
        transfer.WriteUint32(DeltaHash);
        transfer.WriteUint32(NewSize);
        transfer.WriteUint32(NewHash);
    }

    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        FilePath = transfer.ReadString();
        OldSize = transfer.ReadUint32();
        OldHash = transfer.ReadUint32();
        DeltaName = transfer.ReadString();
        DeltaSize = transfer.ReadUint32();
        DeltaHash = transfer.ReadUint32();
        NewSize = transfer.ReadUint32();
        NewHash = transfer.ReadUint32();
    }

    /// <summary>The keys, written after all entries by an index that has a scrambled one.</summary>
    internal void SerializeKeys(BinaryTransfer transfer)
    {
        transfer.WriteString(OldScrambleKey);
        transfer.WriteString(NewScrambleKey);
    }

    internal void DeserializeKeys(BinaryTransfer transfer)
    {
        OldScrambleKey = transfer.ReadString();
        NewScrambleKey = transfer.ReadString();
    }

    public override string ToString() => AppendTo(new StringBuilder(160)).ToString();

    internal StringBuilder AppendTo(StringBuilder sb)
    {
        sb.Append("[Delta] Path:").Append(FilePath)
            .Append(", Old:").Append(OldSize).Append('/').Append(OldHash)
            .Append(", Delta:").Append(DeltaName).Append(' ').Append(DeltaSize).Append('/').Append(DeltaHash)
            .Append(", New:").Append(NewSize).Append('/').Append(NewHash);

        // The keys themselves ship in the asset configuration; the dump names them so a wrong one can be found.
        return IsScrambled ? sb.Append(", Scrambled:").Append(OldScrambleKey).Append("->").Append(NewScrambleKey) : sb;
    }
}
