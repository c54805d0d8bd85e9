using System;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>One volume of a split package: an independent zip archive of whole files.</summary>
public sealed class ResPackageVolumeInfo : IFileInfo, IBinaryTransferSerialized
{
    private string m_filePath = string.Empty;
    private uint m_size;
    private uint m_rawSize;
    private uint m_hash;

    public string[]? CustomURLs { get; set; }

    public string FilePath
    {
        get => m_filePath;
        set => m_filePath = value;
    }

    public uint Size
    {
        get => m_size;
        set => m_size = value;
    }

    public uint RawSize
    {
        get => m_rawSize;
        set => m_rawSize = value;
    }

    public uint Hash
    {
        get => m_hash;
        set => m_hash = value;
    }

    public bool IsCompressed { get; set; }

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(m_filePath);
        transfer.WriteUint32(m_size);
        transfer.WriteUint32(m_rawSize);
        transfer.WriteUint32(m_hash);
    }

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

    public override bool Equals(object? obj) => FileInfoIdentity.Same(this, obj);

    public override int GetHashCode() => FileInfoIdentity.HashOf(m_filePath);
}
