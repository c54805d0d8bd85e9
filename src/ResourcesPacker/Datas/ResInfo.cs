using System;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>A plain resource file of the catalog.</summary>
public sealed class ResInfo : CatalogFileRecord, IBinaryTransferSerialized
{
    /// <summary>The same value as <see cref="Size"/>: a plain file is not extracted.</summary>
    public override uint RawSize
    {
        get => m_size;
        set => m_size = value;
    }

    /// <summary>MD5 digest as text, written by the packer; compared without regard to case.</summary>
    public string MD5 { get; set; } = string.Empty;

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(m_filePath);
        transfer.WriteUint32(m_size);
        transfer.WriteString(MD5);
        transfer.WriteUint32(m_hash);
    }

    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        m_filePath = transfer.ReadString();
        m_size = transfer.ReadUint32();
        MD5 = transfer.ReadString();
        m_hash = transfer.ReadUint32();
        IsCompressed = false;
    }

    public override string ToString() => AppendTo(new StringBuilder(96)).ToString();

    /// <summary>Appends the dump without building a string per record (catalog dumps hold 100,000 of them).</summary>
    internal StringBuilder AppendTo(StringBuilder sb) => sb
        .Append("[ResInfo] Path:").Append(m_filePath)
        .Append(", Size:").Append(m_size)
        .Append(", MD5:").Append(MD5)
        .Append(", Hash:").Append(m_hash);
}
