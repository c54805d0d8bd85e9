/*
 * Indexes a server catalog so that the download decision can look up packages and compressed files
 * without rescanning its lists. ResolveDownloadList builds one ResPatchCatalogHelper per call, and
 * its constructor resolves every index list through ResolveFiles before any lookup runs. A changed
 * file's path then leads to a compressed file's index, and that index to the group's helper. The
 * two info helpers supply the total size and file count that PassesThresholds divides by.
 */
using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;

namespace ResourcesPacker.StateMachines;

public static partial class ResPatchDiff
{
    /// <summary>Lookups over the server catalog for one run: package by tag, compressed file by index and by member path.</summary>
    private sealed class ResPatchCatalogHelper
    {
        private readonly ResPatchCatalog m_catalog;
        private readonly Dictionary<int, ResPackageInfoHelper> m_dicTagToResPackageInfos;
        /// <summary>
        /// This map and the next are either both set or both null; null means the catalog has no
        /// compressed files, so every path lookup misses and the files stay single downloads.
        /// </summary>
        private readonly Dictionary<string, int>? m_dicPathToCompressedFileIndex;
        private readonly Dictionary<int, ResCompressedFileInfoHelper>? m_dicCompressedFileIndexToCompressedFileInfos;

        public ResPatchCatalogHelper(ResPatchCatalog catalog)
        {
            m_catalog = catalog;
            var packages = catalog.ResPkgInfoList;
            m_dicTagToResPackageInfos = new Dictionary<int, ResPackageInfoHelper>(packages?.Count ?? 0);
            if (packages is not null)
            {
                foreach (var package in packages)
                {
                    // Raises on a repeated tag, and ResolveFiles raises on an index outside the
                    // catalog, so a damaged catalog stops here before a download list exists.
                    m_dicTagToResPackageInfos.Add(package.TagIndex, new ResPackageInfoHelper(package, ResolveFiles(catalog, package.ResInfoIndexList)));
                }
            }

            var compressed = catalog.ResCompressedFileInfoList;
            if (compressed is { Count: > 0 })
            {
                m_dicPathToCompressedFileIndex = new Dictionary<string, int>(StringComparer.Ordinal);
                m_dicCompressedFileIndexToCompressedFileInfos = new Dictionary<int, ResCompressedFileInfoHelper>(compressed.Count);
                for (var i = 0; i < compressed.Count; i++)
                {
                    var files = ResolveFiles(catalog, compressed[i].ResInfoIndexList);
                    m_dicCompressedFileIndexToCompressedFileInfos.Add(i, new ResCompressedFileInfoHelper(compressed[i], files));
                    foreach (var file in files)
                    {
                        // The last compressed file to name a path wins: a path in files 0 and 2
                        // maps to 2, though its size still counts in both totals.
                        m_dicPathToCompressedFileIndex[file.FilePath] = i;
                    }
                }
            }
        }

        public ResPatchCatalog Catalog => m_catalog;

        public ResPackageInfoHelper? GetPackage(int tag) => m_dicTagToResPackageInfos.GetValueOrDefault(tag);

        public ResCompressedFileInfoHelper? GetCompressed(int index) => m_dicCompressedFileIndexToCompressedFileInfos?.GetValueOrDefault(index);

        public bool TryGetCompressedIndex(string path, out int index)
        {
            // Stays -1 only when there is no map; a miss in the map sets 0, a valid index, so
            // callers must go by the return value.
            index = -1;
            return m_dicPathToCompressedFileIndex is not null && m_dicPathToCompressedFileIndex.TryGetValue(path, out index);
        }
    }

    /// <summary>One package of the server catalog with its files resolved and their sizes summed.</summary>
    private sealed class ResPackageInfoHelper(ResPackageInfo packageInfo, List<ResInfo> resInfos)
    {
        public ResPackageInfo PackageInfo { get; } = packageInfo;

        public List<ResInfo> ResInfos { get; } = resInfos;

        /// <summary>
        /// Summed once, at construction, from the member files' sizes. Members of 300 and 100 bytes
        /// give 400, so a change to the first alone has a size ratio of 0.75.
        /// </summary>
        public uint FileTotalSize { get; } = SumSizes(resInfos);

        public int IndexCount => PackageInfo.ResInfoIndexList?.Count ?? 0;
    }

    /// <summary>One compressed file of the server catalog with its files resolved and their sizes summed.</summary>
    private sealed class ResCompressedFileInfoHelper(ResCompressedFileInfo compressedFileInfo, List<ResInfo> resInfos)
    {
        public ResCompressedFileInfo CompressedFileInfo { get; } = compressedFileInfo;

        public List<ResInfo> ResInfos { get; } = resInfos;

        public uint FileTotalSize { get; } = SumSizes(resInfos);

        public int IndexCount => CompressedFileInfo.ResInfoIndexList?.Count ?? 0;
    }

    // Unsigned 32-bit and wrapping, as the catalog stores sizes.
    private static uint SumSizes(List<ResInfo> files)
    {
        uint total = 0;
        foreach (var file in files)
        {
            // 4,294,967,290 + 10 gives 4 here; PassesThresholds wraps its sum the same way.
            total = unchecked(total + file.Size);
        }

        return total;
    }
}
