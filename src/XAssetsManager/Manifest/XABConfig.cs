/*
 * Holds the asset configuration and moves it to and from a DataTransfer. Serialize and Deserialize
 * handle the fields in one fixed order, and each list travels as an element count followed by its
 * elements, with one pair of helpers for strings and another for nested records. A bundle is known
 * by its position: index i in the name, hash, CRC and info lists means the same bundle, and
 * dependencies and assets refer to it by that number. ToString joins the same lists into readable
 * text and copes with lists that are missing or too short.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace XAssetsManager.Manifest;

/// <summary>The asset configuration: bundles with hash, CRC-32 and dependencies, asset entries, remote setting.</summary>
public sealed class XABConfig : IDataTransferSerialized
{
    /// <summary>
    /// Positions in this list are what ABIndex and IndexDeps store, so removing or reordering a
    /// name means renumbering both and moving the matching hash, CRC and info entries.
    /// </summary>
    public List<string>? SharedABNames;
    public List<string>? ShareABHashes;
    public List<string>? ShareABCrc32s;
    public List<XABInfo>? ABInfos;
    public List<XAssetToAB>? AssetToABs;
    public RemoteSetting RemoteSetting = new();
    public bool EncryptedAB;

    // The 16-bit length of an empty string.
    private const int STRING_MIN_BYTES = 2;

    public void Serialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        WriteStrings(transfer, SharedABNames);
        WriteStrings(transfer, ShareABHashes);
        WriteStrings(transfer, ShareABCrc32s);
        WriteRecords(transfer, ABInfos);
        WriteRecords(transfer, AssetToABs);
        RemoteSetting.Serialize(transfer);
        transfer.WriteBool(EncryptedAB);
    }

    /// <summary>
    /// Each read must match the write at the same place in Serialize; a field added to only one of
    /// them makes later fields read from the wrong bytes.
    /// </summary>
    public void Deserialize(DataTransfer transfer)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        SharedABNames = ReadStrings(transfer);
        ShareABHashes = ReadStrings(transfer);
        ShareABCrc32s = ReadStrings(transfer);
        ABInfos = ReadRecords<XABInfo>(transfer, XABInfo.MIN_BYTES);
        AssetToABs = ReadRecords<XAssetToAB>(transfer, XAssetToAB.MIN_BYTES);
        // A new object replaces the old one, so a RemoteSetting reference taken earlier keeps its
        // former values.
        RemoteSetting = new RemoteSetting();
        RemoteSetting.Deserialize(transfer);
        EncryptedAB = transfer.ReadBool();
    }

    /// <summary>The text dump: bundles with hash, CRC, dependencies and assets, then the remote setting.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("abconfig version:1\n");
        sb.Append("AssetBundles Info:\n");
        // ABInfos alone decides how many bundles are printed; shorter name, hash or CRC lists
        // leave blanks, and names past this count are left out.
        var infoCount = ABInfos?.Count ?? 0;
        for (var i = 0; i < infoCount; i++)
        {
            sb.Append("ABName : ").Append(At(SharedABNames, i)).Append('\n');
            sb.Append("    Hash : ").Append(At(ShareABHashes, i)).Append('\n');
            sb.Append("    Crc32 : ").Append(At(ShareABCrc32s, i)).Append('\n');
            sb.Append("    Dependencies : \n");
            var deps = ABInfos![i].IndexDeps;
            if (deps is not null)
            {
                for (var d = 0; d < deps.Count; d++)
                {
                    sb.AppendFormat(CultureInfo.InvariantCulture, "        Dependency_{0} : {1}\n", d, At(SharedABNames, deps[d]));
                }
            }

            sb.Append("    Assets : \n");
            if (AssetToABs is not null)
            {
                // Numbering restarts for each bundle: with ABIndex values 0, 1, 0, bundle 0 prints
                // Asset_0 and Asset_1, and bundle 1 prints Asset_0.
                var n = 0;
                foreach (var asset in AssetToABs)
                {
                    if (asset.ABIndex != i)
                    {
                        continue;
                    }

                    var real = string.IsNullOrEmpty(asset.RealAssetPath) ? string.Empty : "(" + asset.RealAssetPath + ")";
                    sb.AppendFormat(CultureInfo.InvariantCulture, "        Asset_{0} : {1} {2}\n", n++, asset.AssetPath, real);
                }
            }
        }

        sb.Append("Remote Settings : \n");
        sb.Append("    URL: ").Append(RemoteSetting.URL).Append('\n');
        sb.AppendFormat(CultureInfo.InvariantCulture, "    RetryCount: {0}\n", RemoteSetting.RetryCount);
        sb.AppendFormat(CultureInfo.InvariantCulture, "EncryptAB: {0}\n", EncryptedAB ? "True" : "False");
        return sb.ToString();
    }

    /// <summary>
    /// The cast covers both bounds in one test: -1 becomes 4294967295, above any possible Count, so
    /// negative and too large indices both give an empty string.
    /// </summary>
    private static string At(List<string>? list, int index) => list is not null && (uint)index < (uint)list.Count ? list[index] : string.Empty;

    private static void WriteStrings(DataTransfer transfer, List<string>? list)
    {
        // Null and empty lists are both written as a zero count, so an empty list comes back as
        // null after a round trip.
        if (list is null || list.Count == 0)
        {
            transfer.WriteInt32(0);
            return;
        }

        transfer.WriteInt32(list.Count);
        foreach (var s in list)
        {
            transfer.WriteString(s);
        }
    }

    private static List<string>? ReadStrings(DataTransfer transfer)
    {
        var count = transfer.ReadInt32();
        if (count <= 0)
        {
            return null;
        }

        var list = new List<string>(transfer.CapacityFor(count, STRING_MIN_BYTES));
        for (var i = 0; i < count; i++)
        {
            list.Add(transfer.ReadString());
        }

        return list;
    }

    private static void WriteRecords<T>(DataTransfer transfer, List<T>? list) where T : IDataTransferSerialized
    {
        if (list is null || list.Count == 0)
        {
            transfer.WriteInt32(0);
            return;
        }

        transfer.WriteInt32(list.Count);
        foreach (var item in list)
        {
            item.Serialize(transfer);
        }
    }

    private static List<T>? ReadRecords<T>(DataTransfer transfer, int minItemBytes) where T : IDataTransferSerialized, new()
    {
        var count = transfer.ReadInt32();
        if (count <= 0)
        {
            return null;
        }

        // The capacity is only a starting size; the loop still reads count records, and the list
        // grows if it must.
        var list = new List<T>(transfer.CapacityFor(count, minItemBytes));
        for (var i = 0; i < count; i++)
        {
            var item = new T();
            item.Deserialize(transfer);
            list.Add(item);
        }

        return list;
    }
}
