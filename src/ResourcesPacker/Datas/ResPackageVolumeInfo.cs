/*
 * Describes one zip volume of a split package, adding only the extracted size to what
 * CatalogFileRecord holds. ResPackageInfo stores its volumes as a list of these records, so the
 * field order here is part of the package's own byte layout.
 */
using System;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>One volume of a split package: an independent zip archive of whole files.</summary>
public sealed class ResPackageVolumeInfo : CatalogFileRecord, IBinaryTransferSerialized
{
    private uint m_rawSize;

    public override uint RawSize
    {
        get => m_rawSize;
        set => m_rawSize = value;
    }

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(m_filePath);
        transfer.WriteUint32(m_size);
        transfer.WriteUint32(m_rawSize);
        transfer.WriteUint32(m_hash);
    }

    /// <summary>
    /// Reads in exactly the order Serialize writes; swapping two of the uint fields would raise no
    /// error but would mix up sizes and hash.
    /// </summary>
    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        m_filePath = transfer.ReadString();
        m_size = transfer.ReadUint32();
        m_rawSize = transfer.ReadUint32();
        m_hash = transfer.ReadUint32();
        IsCompressed = true;
    }

    public override string ToString() => AppendTo(new StringBuilder(96)).ToString();

    internal StringBuilder AppendTo(StringBuilder sb) => sb
        .Append("[ResPackageVolumeInfo] Path:").Append(m_filePath)
        .Append(", Size:").Append(m_size)
        .Append(", RawSize:").Append(m_rawSize)
        .Append(", Hash:").Append(m_hash);
}
