/*
 * Assembles a resource catalog through chained calls that all change one private instance. File
 * must be called before the Package or Compressed call that names the path, because members are
 * turned into list indices at that moment. Build hands out the catalog object, and Bytes gives its
 * serialised form for writing to disk.
 */
using System.Collections.Generic;
using System.Linq;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.StateMachines;

// Small catalogs for the flow's tests: files by path, packages and compressed files by member paths.
internal sealed class CatalogBuilder
{
    private readonly ResPatchCatalog m_catalog = new()
    {
        VersionString = "1.0.0",
        VersionNum = 1,
        ResInfoList = [],
        ResPkgInfoList = [],
        ResCompressedFileInfoList = [],
    };

    private readonly Dictionary<string, int> m_indexOf = new(System.StringComparer.Ordinal);

    public CatalogBuilder Version(string text, uint num)
    {
        m_catalog.VersionString = text;
        m_catalog.VersionNum = num;
        return this;
    }

    public CatalogBuilder Thresholds(float packageSize, float packageCount, float compressedSize, float compressedCount)
    {
        m_catalog.PackageSizePercentThreshold = packageSize;
        m_catalog.PackageCountPercentThreshold = packageCount;
        m_catalog.CompressedSizePercentThreshold = compressedSize;
        m_catalog.CompressedCountPercentThreshold = compressedCount;
        return this;
    }

    public CatalogBuilder File(string path, uint size, string md5, uint crc = 0)
    {
        // The count before the add is the new entry's index. Adding a path twice keeps both
        // entries, and later members refer to the second.
        m_indexOf[path] = m_catalog.ResInfoList!.Count;
        m_catalog.ResInfoList!.Add(new ResInfo { FilePath = path, Size = size, MD5 = md5, Hash = crc });
        return this;
    }

    public CatalogBuilder Package(int tag, string path, params string[] members)
    {
        m_catalog.ResPkgInfoList!.Add(new ResPackageInfo { TagIndex = tag, FilePath = path, ResInfoIndexList = Indices(members) });
        return this;
    }

    public CatalogBuilder Compressed(string path, params string[] members)
    {
        m_catalog.ResCompressedFileInfoList!.Add(new ResCompressedFileInfo { FilePath = path, ResInfoIndexList = Indices(members) });
        return this;
    }

    /// <summary>
    /// This is the builder's own instance, so further builder calls also change a catalog already
    /// handed out.
    /// </summary>
    public ResPatchCatalog Build() => m_catalog;

    public byte[] Bytes()
    {
        using var transfer = new BinaryTransfer();
        m_catalog.Serialize(transfer);
        return transfer.Buffer;
    }

    /// <summary>
    /// After File("a") and File("b"), the members "b", "a" give [1, 0]. A path not added yet throws
    /// KeyNotFoundException.
    /// </summary>
    private List<int> Indices(string[] members) => members.Select(m => m_indexOf[m]).ToList();
}
