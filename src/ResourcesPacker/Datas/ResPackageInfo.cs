using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>A package: one zip archive (or its volumes) carrying a group of resource files, keyed by its tag.</summary>
public sealed class ResPackageInfo : CatalogFileRecord, IBinaryTransferSerialized
{
    private uint m_rawSize;

    /// <summary>The package's tag, unique in the catalog; 0 is the parent package.</summary>
    public int TagIndex { get; set; }

    public override uint RawSize
    {
        get => m_rawSize;
        set => m_rawSize = value;
    }

    /// <summary>Indices into the catalog's resource list of the files this package carries; absent means none.</summary>
    public List<int>? ResInfoIndexList { get; set; }

    /// <summary>The volumes when the archive is split; absent when it is not.</summary>
    public List<ResPackageVolumeInfo>? ResPkgVolumeInfoList { get; set; }

    /// <summary>The resolved resource records (shared with the catalog), filled by <see cref="PrepareResInfoList"/>; not stored.</summary>
    public List<ResInfo>? ResInfoList { get; set; }

    /// <summary>Resolves the index list against the catalog; an index outside its list raises an out-of-range error.</summary>
    public void PrepareResInfoList(ResPatchCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        if (ResInfoIndexList is null || ResInfoIndexList.Count == 0)
        {
            return;
        }

        var all = catalog.ResInfoList ?? [];
        var resolved = new List<ResInfo>(ResInfoIndexList.Count);
        foreach (var index in ResInfoIndexList)
        {
            if ((uint)index >= (uint)all.Count)
            {
                throw new ArgumentOutOfRangeException(
                    nameof(catalog), $"Package {m_filePath} refers to file index {index}; the catalog has {all.Count} files.");
            }

            resolved.Add(all[index]);
        }

        ResInfoList = resolved;
    }

    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteInt32(TagIndex);
        transfer.WriteString(m_filePath);
        transfer.WriteUint32(m_size);
        transfer.WriteUint32(m_rawSize);
        transfer.WriteUint32(m_hash);
        BinaryTransferHelper.SerializeBaseTypeList(ResInfoIndexList, transfer, transfer.WriteInt32);
        BinaryTransferHelper.SerializeList(ResPkgVolumeInfoList, transfer);
    }

    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        TagIndex = transfer.ReadInt32();
        m_filePath = transfer.ReadString();
        m_size = transfer.ReadUint32();
        m_rawSize = transfer.ReadUint32();
        m_hash = transfer.ReadUint32();
        ResInfoIndexList = BinaryTransferHelper.DeserializeBaseTypeList(transfer, transfer.ReadInt32);
        ResPkgVolumeInfoList = BinaryTransferHelper.DeserializeList<ResPackageVolumeInfo>(transfer);
        IsCompressed = true;
    }

    public override string ToString() => AppendTo(new StringBuilder(128)).ToString();

    internal StringBuilder AppendTo(StringBuilder sb)
    {
        sb.Append("[ResPackageInfo] TagIndex:").Append(CultureInfo.InvariantCulture, $"{TagIndex}")
            .Append(" Path:").Append(m_filePath)
            .Append(", Size:").Append(m_size)
            .Append(", RawSize:").Append(m_rawSize)
            .Append(", Hash:").Append(m_hash)
            .Append(", Volume:");
        if (ResPkgVolumeInfoList is not null)
        {
            sb.Append(ResPkgVolumeInfoList.Count);
        }

        return sb;
    }
}
