using System;
using System.Collections.Generic;
using Engine.Core;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using XDownloadSystem;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Managers;

/// <summary>
/// The process-wide service through which the started game lists the resource packages and downloads, pauses,
/// checks and deletes child packages; created by the patch flow's last state and driven by <see cref="ResPatchFrameHook"/>.
/// </summary>
public sealed partial class ResPatchManager : IDisposable
{
    private static ResPatchManager? s_manager;

    private readonly Action<float> m_frameStep;
    private ResPatchFrameHook? m_frameHook;
    private DownloadedPackageTags? m_downloadedPkgTags;
    private Dictionary<int, ResPackageInfo> m_dicTagToResPackageInfos = new();
    private PoolContainer<int, ResDownloadGroup> m_downloadGroups = new(0);
    private DownloadSystem? m_downloadSystem;

    private ResPatchManager()
    {
        m_frameStep = OnFrameStep;
    }

    /// <summary>The instance, or null before <see cref="Init"/>.</summary>
    public static ResPatchManager? Instance => s_manager;

    /// <summary>Whether the instance exists.</summary>
    public static bool IsEnable => s_manager is not null;

    /// <summary>Creates the instance over the final catalog and the installed tags; does nothing when it exists.</summary>
    public static void Init(ResPatchCatalog? catalog, DownloadedPackageTags? downloadedPackageTags)
    {
        if (s_manager is not null)
        {
            return;
        }

        var manager = new ResPatchManager();

        // Its own engine on the state the app package asks for, stepped by this manager's hook, so the
        // choice neither changes nor disposes the process-wide download system other owners use.
        manager.m_downloadSystem = PatchDownloadSettings.CreateDownloadSystem();
        var go = new GameObject(nameof(ResPatchFrameHook)) { IsHidden = true };
        Engine.Core.Object.DontDestroyOnLoad(go);
        manager.m_frameHook = go.AddComponent<ResPatchFrameHook>();
        manager.m_frameHook.RegisterUpdate(manager.m_frameStep);
        manager.LoadCatalog(catalog, downloadedPackageTags);
        s_manager = manager;
    }

    /// <summary>Disposes and drops the instance, if any.</summary>
    public static void DestroyInstance()
    {
        var manager = s_manager;
        s_manager = null;
        manager?.Dispose();
    }

    /// <summary>Tags of every package of the catalog, in catalog order.</summary>
    public int[] GetValidPackageTags()
    {
        var tags = new int[m_dicTagToResPackageInfos.Count];
        m_dicTagToResPackageInfos.Keys.CopyTo(tags, 0);
        return tags;
    }

    public bool HasDownloadedPkgTag(int tag) => m_downloadedPkgTags is { } tags && tags.Contains(tag);

    /// <summary>The package file's size and its unpacked size; both 0 for a tag the catalog does not list.</summary>
    public void GetChildPackageSize(int tag, out long size, out long contentSize)
    {
        if (m_dicTagToResPackageInfos.TryGetValue(tag, out var package))
        {
            size = package.Size;
            contentSize = package.RawSize;
            return;
        }

        size = 0;
        contentSize = 0;
    }

    public void Dispose()
    {
        m_downloadSystem?.Dispose();
        m_downloadSystem = null;
        if (m_frameHook is { } hook)
        {
            m_frameHook = null;
            hook.UnregisterUpdate(m_frameStep);
            if (hook && !hook.GameObject.IsDestroyed)
            {
                Engine.Core.Object.Destroy(hook.GameObject);
            }
        }

        if (ReferenceEquals(s_manager, this))
        {
            s_manager = null;
        }
    }

    private void LoadCatalog(ResPatchCatalog? catalog, DownloadedPackageTags? downloadedPackageTags)
    {
        m_downloadedPkgTags = downloadedPackageTags;
        var packages = catalog?.ResPkgInfoList;
        var capacity = packages?.Count ?? 0;
        m_downloadGroups = new PoolContainer<int, ResDownloadGroup>(capacity);
        m_dicTagToResPackageInfos = new Dictionary<int, ResPackageInfo>(capacity);
        if (catalog is null || packages is null)
        {
            return;
        }

        foreach (var package in packages)
        {
            if (package is null)
            {
                continue;
            }

            // A broken catalog must not stop the game's entry: the first package of a tag is kept.
            if (m_dicTagToResPackageInfos.ContainsKey(package.TagIndex))
            {
                PatchLog.LogError("package tag " + package.TagIndex + " is listed twice in the catalog; kept the first, ignored " + package.FilePath);
                continue;
            }

            package.PrepareResInfoList(catalog);
            m_dicTagToResPackageInfos.Add(package.TagIndex, package);
        }
    }
}
