using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.StateMachines.States;

/// <summary>
/// Compares the installed catalog with the server's, for the packages on this device, and lists what to download:
/// whole packages, compressed files or single files, as the catalog's four thresholds decide. Runs on a worker.
/// </summary>
public sealed partial class DiffResVersionState : IResPatchState
{
    private const int DIFF_NONE = 0;
    private const int DIFF_DIFFING = 1;
    private const int DIFF_FINISHED = 2;
    private const int DIFF_FAILED = 3;

    private readonly List<DiffResInfoContainer> m_diffResInfoContainers = [];

    // Written by the worker, last of all its writes; the main thread reads nothing else until it changes.
    private int m_diffState;
    private ResPatchStateType m_prepareChangeStateType;
    private Exception? m_diffError;

    public DiffResVersionState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.DiffResVersionState;

    /// <summary>Whether the worker is still comparing.</summary>
    public bool IsDiffing => Volatile.Read(ref m_diffState) == DIFF_DIFFING;

    public void EnterState()
    {
        var context = StateMachine.Context;
        if (context.RemoteResPatchCatalog is null)
        {
            // Nothing to compare: the download state fetches what is already listed, if anything.
            m_prepareChangeStateType = ResPatchStateType.DownloadPatchResState;
            Volatile.Write(ref m_diffState, DIFF_FINISHED);
            return;
        }

        m_diffError = null;
        Volatile.Write(ref m_diffState, DIFF_DIFFING);
        TaskUtils.Run(RunDiff);
    }

    public void ExecuteState(float deltaTime)
    {
        switch (Volatile.Read(ref m_diffState))
        {
            case DIFF_FINISHED:
                m_diffState = DIFF_NONE;
                StateMachine.ChangeState(m_prepareChangeStateType);
                break;
            case DIFF_FAILED:
                // Raised here, on the main thread, so the driver records it; the worker's stack is kept.
                m_diffState = DIFF_NONE;
                var error = m_diffError!;
                m_diffError = null;
                ExceptionDispatchInfo.Capture(error).Throw();
                break;
        }
    }

    // The driver reclaims memory before entering the game; a collection per state change buys nothing here.
    public void ExitState()
    {
    }

    public void Dispose()
    {
    }

    private void RunDiff()
    {
        try
        {
            var context = StateMachine.Context;
            var next = Diff(
                context.OldResPatchCatalog,
                context.RemoteResPatchCatalog!,
                context.DownloadedPkgTags,
                m_diffResInfoContainers,
                context.PrepareDownloadFiles);
            if (next == ResPatchStateType.DownloadPatchResState)
            {
                context.DownloadType = ResPatchContext.DownloadFileType.DownloadPatch;
            }

            m_prepareChangeStateType = next;
            Volatile.Write(ref m_diffState, DIFF_FINISHED);
        }
        catch (Exception e)
        {
            Logger.Logger.LogException(e);
            m_diffError = e;
            Volatile.Write(ref m_diffState, DIFF_FAILED);
        }
    }

    /// <summary>
    /// Collects the changed files of the installed packages into <paramref name="containers"/>, appends the
    /// resolved download list to <paramref name="prepareDownloadFiles"/> and names the next state.
    /// </summary>
    internal static ResPatchStateType Diff(
        ResPatchCatalog? oldCatalog,
        ResPatchCatalog newCatalog,
        DownloadedPackageTags? tags,
        List<DiffResInfoContainer> containers,
        List<IFileInfo> prepareDownloadFiles)
    {
        ArgumentNullException.ThrowIfNull(newCatalog);
        CollectChanges(oldCatalog, newCatalog, tags, containers);
        if (containers.Count > 0)
        {
            var result = ResolveDownloadList(newCatalog, containers);
            if (result.Count > 0)
            {
                prepareDownloadFiles.AddRange(result);
            }
        }

        return prepareDownloadFiles.Count > 0 ? ResPatchStateType.DownloadPatchResState : ResPatchStateType.WriteNewResPatchCatalogState;
    }

    private static void CollectChanges(ResPatchCatalog? oldCatalog, ResPatchCatalog newCatalog, DownloadedPackageTags? tags, List<DiffResInfoContainer> containers)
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

    private static List<IFileInfo> ResolveDownloadList(ResPatchCatalog catalog, List<DiffResInfoContainer> containers)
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
                    catalog.PackageSizePercentThreshold, catalog.PackageCountPercentThreshold))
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
                    catalog.CompressedSizePercentThreshold, catalog.CompressedCountPercentThreshold))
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

    // Both ratios must reach their threshold; a total of 0 bytes gives NaN, which never passes.
    private static bool PassesThresholds(List<ResInfo> candidates, uint totalSize, int indexCount, float sizeThreshold, float countThreshold)
    {
        uint size = 0;
        foreach (var file in candidates)
        {
            size = unchecked(size + file.Size);
        }

        var sizeRatio = (float)size / (float)totalSize;
        var countRatio = (float)candidates.Count / (float)indexCount;
        return sizeRatio >= sizeThreshold && countRatio >= countThreshold;
    }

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
    internal static List<ResInfo> ResolveFiles(ResPatchCatalog catalog, List<int>? indices)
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
}
