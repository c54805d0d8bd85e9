/*
 * Holds a catalog in memory and converts it to and from one sequential binary layout. FromBytes
 * creates an empty catalog and lets Deserialize fill the header values and then the three lists,
 * whose records read themselves. Packages and compressed files refer to resource files by position
 * in ResInfoList, so reordering or removing entries there changes what those indices mean.
 * ToString follows the same indices to print each group with its files.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Datas;

/// <summary>One version of the resource set as the server publishes it: files, packages and compressed files.</summary>
public sealed class ResPatchCatalog : IBinaryTransferSerialized
{
    /// <summary>
    /// The placeholder stays until a caller sets a version or Deserialize replaces it.
    /// </summary>
    public string VersionString { get; set; } = "x.x.x";

    public uint VersionNum { get; set; }

    /// <summary>
    /// This and the three thresholds below are only stored, loaded and printed by this class; it
    /// applies no limit itself and checks no range.
    /// </summary>
    public float PackageSizePercentThreshold { get; set; }

    public float PackageCountPercentThreshold { get; set; }

    public float CompressedSizePercentThreshold { get; set; }

    public float CompressedCountPercentThreshold { get; set; }

    /// <summary>Every resource file; the index is the file's identity inside the catalog. Absent means none.</summary>
    public List<ResInfo>? ResInfoList { get; set; }

    public List<ResPackageInfo>? ResPkgInfoList { get; set; }

    public List<ResCompressedFileInfo>? ResCompressedFileInfoList { get; set; }

    /// <summary>
    /// Header first, then files, packages and compressed files. Nothing in this method writes a
    /// layout version, so adding, dropping or moving a field makes existing catalog files
    /// unreadable unless Deserialize can tell the two forms apart.
    /// </summary>
    public void Serialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        transfer.WriteString(VersionString);
        transfer.WriteUint32(VersionNum);
        transfer.WriteFloat(PackageSizePercentThreshold);
        transfer.WriteFloat(PackageCountPercentThreshold);
        transfer.WriteFloat(CompressedSizePercentThreshold);
        transfer.WriteFloat(CompressedCountPercentThreshold);
        BinaryTransferHelper.SerializeList(ResInfoList, transfer);
        BinaryTransferHelper.SerializeList(ResPkgInfoList, transfer);
        BinaryTransferHelper.SerializeList(ResCompressedFileInfoList, transfer);
    }

    /// <summary>
    /// Assigns each property as it is read, so an exception midway leaves this instance partly
    /// replaced. Indices are not checked here, and each package's ResInfoList stays unset until
    /// PrepareResInfoList is called on it.
    /// </summary>
    public void Deserialize(BinaryTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        VersionString = transfer.ReadString();
        VersionNum = transfer.ReadUint32();
        PackageSizePercentThreshold = transfer.ReadFloat();
        PackageCountPercentThreshold = transfer.ReadFloat();
        CompressedSizePercentThreshold = transfer.ReadFloat();
        CompressedCountPercentThreshold = transfer.ReadFloat();
        ResInfoList = BinaryTransferHelper.DeserializeList<ResInfo>(transfer);
        ResPkgInfoList = BinaryTransferHelper.DeserializeList<ResPackageInfo>(transfer);
        ResCompressedFileInfoList = BinaryTransferHelper.DeserializeList<ResCompressedFileInfo>(transfer);
    }

    /// <summary>Reads a whole catalog file's bytes.</summary>
    public static ResPatchCatalog FromBytes(byte[] bytes)
    {
        // The catalog is returned only after the whole read succeeds, so a caller never receives a
        // half-filled one; exceptions from reading pass through.
        var catalog = new ResPatchCatalog();
        using var transfer = new BinaryTransfer(bytes);
        catalog.Deserialize(transfer);
        return catalog;
    }

    /// <summary>A text dump: header values, then packages and compressed files with their files.</summary>
    public override string ToString()
    {
        var nl = Environment.NewLine;
        // The capacity is an estimate to limit regrowth, not a cap: 1,000 files give 256 + 1,000 *
        // 120 = 120,256 characters.
        var sb = new StringBuilder(256 + ((ResInfoList?.Count ?? 0) * 120));
        // Keeps the dump the same on every device culture, so a threshold of 0.5 prints as "0.5"
        // and not "0,5".
        var inv = CultureInfo.InvariantCulture;
        sb.Append("VersionString:").Append(VersionString).Append(nl);
        sb.Append("VersionNum:").Append(VersionNum.ToString(inv)).Append(nl);
        sb.Append("PackageSizePercentThreshold:").Append(PackageSizePercentThreshold.ToString(inv)).Append(nl);
        sb.Append("PackageCountPercentThreshold:").Append(PackageCountPercentThreshold.ToString(inv)).Append(nl);
        sb.Append("CompressedSizePercentThreshold:").Append(CompressedSizePercentThreshold.ToString(inv)).Append(nl);
        sb.Append("CompressedCountPercentThreshold:").Append(CompressedCountPercentThreshold.ToString(inv)).Append(nl);
        sb.Append(nl);

        if (ResPkgInfoList is { Count: > 0 })
        {
            sb.Append("ResPkgInfoList:").Append(nl);
            foreach (var pkg in ResPkgInfoList)
            {
                // Append returns the same builder, so the indent is written before the record adds
                // its text to it.
                pkg.AppendTo(sb.Append("    ")).Append(nl);
                if (pkg.ResPkgVolumeInfoList is { Count: > 0 })
                {
                    sb.Append("    ResPkgVolumeInfoList:").Append(nl);
                    foreach (var volume in pkg.ResPkgVolumeInfoList)
                    {
                        volume.AppendTo(sb.Append("        ")).Append(nl);
                    }
                }

                // Uses the stored indices rather than the package's resolved list, so the dump
                // works without PrepareResInfoList having run.
                AppendFiles(sb, pkg.ResInfoIndexList, nl);
                sb.Append(nl);
            }

            sb.Append(nl);
        }

        if (ResCompressedFileInfoList is { Count: > 0 })
        {
            sb.Append("ResCompressedFileInfoList:").Append(nl);
            foreach (var file in ResCompressedFileInfoList)
            {
                file.AppendTo(sb.Append("    ")).Append(nl);
                AppendFiles(sb, file.ResInfoIndexList, nl);
                sb.Append(nl);
            }

            sb.Append(nl);
        }

        return sb.ToString();
    }

    private void AppendFiles(StringBuilder sb, List<int>? indices, string nl)
    {
        // A null or empty index list prints no heading at all.
        if (indices is not { Count: > 0 })
        {
            return;
        }

        sb.Append("    ResInfoList:").Append(nl);
        var all = ResInfoList;
        foreach (var index in indices)
        {
            // A damaged index raises like PrepareResInfoList does.
            if (all is null || (uint)index >= (uint)all.Count)
            {
                // The unsigned casts cover both ends with one comparison: -1 becomes 4294967295,
                // above any list count, and with 3 files index 2 passes while 3 raises. A missing
                // file list fails on the first index. The exception leaves through ToString, so
                // dumping a damaged catalog can throw.
                throw new ArgumentOutOfRangeException(nameof(indices), $"File index {index} is outside the catalog's {all?.Count ?? 0} files.");
            }

            all[index].AppendTo(sb.Append("        ")).Append(nl);
        }
    }
}
