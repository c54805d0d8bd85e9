/*
 * Describes one zip archive and, by index, the catalog files it carries. The path, stored size,
 * hash and path-based identity come from CatalogFileRecord, while this type adds the extracted
 * size and the index list. The catalog writes and reads these records through Serialize and
 * Deserialize, which must stay mirror images of each other.
 */
using System;
using System.Collections.Generic;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>A compressed single file: a zip archive carrying a group of resource files outside any package.</summary>
public sealed class ResCompressedFileInfo : CatalogFileRecord, IBinaryTransferSerialized
{
    private uint m_rawSize;

    public override uint RawSize
    {
        get => m_rawSize;
        set => m_rawSize = value;
    }

    /// <summary>Indices into the catalog's resource list of the files it carries; absent means none.</summary>
    public List<int>? ResInfoIndexList { get; set; }

    /// <summary>
    /// The fields carry no names or markers here, so their order is the format; a change must be
    /// made in Deserialize too.
    /// </summary>
    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(m_filePath);
        transfer.WriteUint32(m_size);
        transfer.WriteUint32(m_rawSize);
        transfer.WriteUint32(m_hash);
        BinaryTransferHelper.SerializeBaseTypeList(ResInfoIndexList, transfer, transfer.WriteInt32);
    }

    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        m_filePath = transfer.ReadString();
        m_size = transfer.ReadUint32();
        m_rawSize = transfer.ReadUint32();
        m_hash = transfer.ReadUint32();
        ResInfoIndexList = BinaryTransferHelper.DeserializeBaseTypeList(transfer, transfer.ReadInt32);
        // Not part of the stored bytes, so reading has to set it; a record built by hand keeps
        // false until someone assigns it.
        IsCompressed = true;
    }

    public override string ToString() => AppendTo(new StringBuilder(96)).ToString();

    internal StringBuilder AppendTo(StringBuilder sb) => sb
        .Append("[ResCompressedFileInfo] Path:").Append(m_filePath)
        .Append(", Size:").Append(m_size)
        .Append(", CompressedSize:").Append(m_rawSize)
        .Append(", Hash:").Append(m_hash);
}
