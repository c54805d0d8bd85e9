using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;

namespace ResourcesPacker.StateMachines;

/// <summary>
/// The version diff's rules: which files of the installed packages changed, and whether each package's changes
/// come as the whole package, as compressed files or as single files, as the new catalog's four thresholds decide.
/// A changed file that will come as a delta counts at the delta's size there, since that is what it costs to fetch.
/// The diff state runs them on a worker; the packer's report runs them to show what a device downloads.
/// </summary>
public static partial class ResPatchDiff
{
    /// <summary>
    /// Collects the changed files of the installed packages into <paramref name="containers"/>, appends the
    /// resolved download list to <paramref name="prepareDownloadFiles"/> and names the next state.
    /// </summary>
    /// <param name="deltas">The deltas this device will take in place of whole files, by path; null: none.</param>
    public static ResPatchStateType Diff(
        ResPatchCatalog? oldCatalog,
        ResPatchCatalog newCatalog,
        DownloadedPackageTags? tags,
        List<DiffResInfoContainer> containers,
        List<IFileInfo> prepareDownloadFiles,
        IReadOnlyDictionary<string, DeltaIndexEntry>? deltas = null)
    {
        ArgumentNullException.ThrowIfNull(newCatalog);
        CollectChanges(oldCatalog, newCatalog, tags, containers);
        return Decide(newCatalog, containers, prepareDownloadFiles, deltas);
    }

    /// <summary>
    /// Appends the download list of changes already collected to <paramref name="prepareDownloadFiles"/> and names
    /// the next state; <paramref name="deltas"/> as for <see cref="Diff"/>.
    /// </summary>
    public static ResPatchStateType Decide(
        ResPatchCatalog newCatalog,
        List<DiffResInfoContainer> containers,
        List<IFileInfo> prepareDownloadFiles,
        IReadOnlyDictionary<string, DeltaIndexEntry>? deltas = null)
    {
        ArgumentNullException.ThrowIfNull(newCatalog);
        ArgumentNullException.ThrowIfNull(containers);
        ArgumentNullException.ThrowIfNull(prepareDownloadFiles);
        if (containers.Count > 0)
        {
            var result = ResolveDownloadList(newCatalog, containers, deltas);
            if (result.Count > 0)
            {
                prepareDownloadFiles.AddRange(result);
            }
        }

        return prepareDownloadFiles.Count > 0 ? ResPatchStateType.DownloadPatchResState : ResPatchStateType.WriteNewResPatchCatalogState;
    }

    /// <summary>The changed files of each installed package that has any, in the order of <paramref name="tags"/> (the base package alone when null).</summary>
    public static void CollectChanges(ResPatchCatalog? oldCatalog, ResPatchCatalog newCatalog, DownloadedPackageTags? tags, List<DiffResInfoContainer> containers)
    {
        var oldPackages = oldCatalog is null ? null : IndexByTag(oldCatalog);
        var newPackages = IndexByTag(newCatalog);
        var installed = new List<int>();
        if (tags is null)
        {
            installed.Add(ConstValue.PARENT_TAG);
        }
        else
        {
            tags.Foreach(installed.Add);
        }

        foreach (var tag in installed)
        {
            if (!newPackages.TryGetValue(tag, out var newPackage))
            {
                continue;
            }

            var newFiles = ResolveFiles(newCatalog, newPackage.ResInfoIndexList);
            List<ResInfo> changed;
            if (oldCatalog is not null && oldPackages!.TryGetValue(tag, out var oldPackage))
            {
                var oldFiles = ResolveFiles(oldCatalog, oldPackage.ResInfoIndexList);
                var oldByPath = new Dictionary<string, ResInfo>(oldFiles.Count, StringComparer.Ordinal);
                foreach (var file in oldFiles)
                {
                    // Two files of one path in a package is a damaged catalog: this raises.
                    oldByPath.Add(file.FilePath, file);
                }

                changed = [];
                foreach (var file in newFiles)
                {
                    if (!oldByPath.TryGetValue(file.FilePath, out var old) || !string.Equals(old.MD5, file.MD5, StringComparison.OrdinalIgnoreCase))
                    {
                        changed.Add(file);
                    }
                }
            }
            else
            {
                changed = newFiles;
            }

            if (changed.Count > 0)
            {
                containers.Add(new DiffResInfoContainer(tag, changed));
            }
        }
    }

    /// <summary>
    /// What the changes cost to fetch: whole packages first, then compressed files, then single files; a file of
    /// <paramref name="deltas"/> counts at its delta's size against the thresholds.
    /// </summary>
    public static List<IFileInfo> ResolveDownloadList(ResPatchCatalog catalog, List<DiffResInfoContainer> containers, IReadOnlyDictionary<string, DeltaIndexEntry>? deltas = null)
    {
        var helper = new ResPatchCatalogHelper(catalog);
        var result = new List<IFileInfo>();
        var singles = new List<ResInfo>();
        for (var i = containers.Count - 1; i >= 0; i--)
        {
            var container = containers[i];
            var package = helper.GetPackage(container.PkgTag);
            if (package is null)
            {
                continue;
            }

            if (PassesThresholds(container.DiffResInfos, package.FileTotalSize, package.IndexCount,
                    catalog.PackageSizePercentThreshold, catalog.PackageCountPercentThreshold, deltas))
            {
                result.Add(package.PackageInfo);
            }
            else
            {
                singles.AddRange(container.DiffResInfos);
            }
        }

        // From the last single file to the first, files of a compressed file move into its group.
        var groupOrder = new List<int>();
        var groups = new Dictionary<int, List<ResInfo>>();
        var kept = new List<ResInfo>(singles.Count);
        for (var i = singles.Count - 1; i >= 0; i--)
        {
            var file = singles[i];
            if (helper.TryGetCompressedIndex(file.FilePath, out var index))
            {
                if (!groups.TryGetValue(index, out var group))
                {
                    group = [];
                    groups.Add(index, group);
                    groupOrder.Add(index);
                }

                group.Add(file);
            }
            else
            {
                kept.Add(file);
            }
        }

        kept.Reverse();
        foreach (var index in groupOrder)
        {
            var group = groups[index];
            var compressed = helper.GetCompressed(index);
            if (compressed is not null && PassesThresholds(group, compressed.FileTotalSize, compressed.IndexCount,
                    catalog.CompressedSizePercentThreshold, catalog.CompressedCountPercentThreshold, deltas))
            {
                result.Add(compressed.CompressedFileInfo);
            }
            else
            {
                kept.AddRange(group);
            }
        }

        foreach (var file in kept)
        {
            result.Add(file);
        }

        return result;
    }

    // Both ratios must reach their threshold; a total of 0 bytes gives NaN, which never passes. The count is the
    // files' (a delta is one request too), the size what fetching them one by one costs.
    private static bool PassesThresholds(
        List<ResInfo> candidates, uint totalSize, int indexCount, float sizeThreshold, float countThreshold, IReadOnlyDictionary<string, DeltaIndexEntry>? deltas)
    {
        uint size = 0;
        foreach (var file in candidates)
        {
            size = unchecked(size + FetchSize(file, deltas));
        }

        var sizeRatio = (float)size / (float)totalSize;
        var countRatio = (float)candidates.Count / (float)indexCount;
        return sizeRatio >= sizeThreshold && countRatio >= countThreshold;
    }

    // A delta counts only where it makes exactly this file, as the downloader checks before it fetches one.
    private static uint FetchSize(ResInfo file, IReadOnlyDictionary<string, DeltaIndexEntry>? deltas) =>
        deltas is not null && deltas.TryGetValue(file.FilePath, out var delta) && DeltaChoice.Makes(delta, file)
            ? delta.DeltaSize
            : file.Size;

    private static Dictionary<int, ResPackageInfo> IndexByTag(ResPatchCatalog catalog)
    {
        var packages = catalog.ResPkgInfoList;
        var byTag = new Dictionary<int, ResPackageInfo>(packages?.Count ?? 0);
        if (packages is not null)
        {
            foreach (var package in packages)
            {
                // Two packages of one tag is a damaged catalog: this raises.
                byTag.Add(package.TagIndex, package);
            }
        }

        return byTag;
    }

    /// <summary>The files an index list points to, in its order; an index outside the catalog raises.</summary>
    public static List<ResInfo> ResolveFiles(ResPatchCatalog catalog, List<int>? indices)
    {
        if (indices is null || indices.Count == 0)
        {
            return [];
        }

        var all = catalog.ResInfoList ?? [];
        var files = new List<ResInfo>(indices.Count);
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)all.Count)
            {
                throw new InvalidOperationException($"The catalog refers to file index {index}; it has {all.Count} files.");
            }

            files.Add(all[index]);
        }

        return files;
    }

    /// <summary>
    /// The files a download list fetches from the server: a package split into volumes exists there only as its
    /// volumes; null entries are skipped.
    /// </summary>
    public static void AddServerFiles(IEnumerable<IFileInfo?> list, List<IFileInfo> serverFiles)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(serverFiles);
        foreach (var file in list)
        {
            if (file is ResPackageInfo { ResPkgVolumeInfoList: { Count: > 0 } volumes })
            {
                serverFiles.AddRange(volumes);
            }
            else if (file is not null)
            {
                serverFiles.Add(file);
            }
        }
    }
}
