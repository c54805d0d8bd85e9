/*
 * Unheld asset loaders and bundle loaders arrive here, and their release parameters decide whether
 * they go at once, after a delay or when pushed out of an LRU group. Assets are unloaded directly
 * or parked by id, and an expired or evicted id is passed straight on to subscribers. Bundles take
 * one more step: a name that is due goes into a pending set, which OnUpdate drains in limited
 * batches by raising the bundle event. A loader that is wanted again must be withdrawn through
 * RemoveRelease before its notification is raised. The bundle side keys everything by loader path,
 * compared case-sensitively.
 */
using System;
using System.Collections.Generic;
using XAssetsManager.AssetLoader;
using XAssetsManager.FileLoader;
using Engine.Pool;

namespace XAssetsManager.ReleaseSystem;

using AssetLoader = XAssetsManager.AssetLoader.AssetLoader;

/// <summary>Decides when unheld asset loaders and bundle loaders are unloaded; bundle unloads are spread over frames.</summary>
public sealed class ReleaseSystem : IUpdate, IDisposable
{
    /// <summary>
    /// Caps bundle notifications for each update: 45 waiting names leave as 20, 20 and 5 over three
    /// updates.
    /// </summary>
    public const int MAX_RELEASE_COUNT_PER_FRAME = 20;

    private readonly ReleaseSystemGeneric<uint> m_assetReleaseSystem = new();
    private readonly ReleaseSystemGeneric<string> m_fileReleaseSystem = new();
    /// <summary>
    /// Being a set, it holds a name once however often it is queued, and it promises no release
    /// order. Null after Dispose, which turns later queueing into a no-op.
    /// </summary>
    private HashSet<string>? m_prepareReleaseFileLoader = new(StringComparer.Ordinal);
    private Dictionary<string, ReleaseParameter>? m_dicPathToFileLoaderParams = new(StringComparer.Ordinal);
    private readonly List<string> m_releasedNames = new(MAX_RELEASE_COUNT_PER_FRAME);

    public ReleaseSystem()
    {
        // The event is read when an id falls due, so handlers subscribed after construction are
        // still reached.
        m_assetReleaseSystem.OnReleaseAssetLoaderNotification += id => OnReleaseAssetLoaderNotification?.Invoke(id);
        m_fileReleaseSystem.OnReleaseAssetLoaderNotification += name => m_prepareReleaseFileLoader?.Add(name);
    }

    /// <summary>An asset loader is due for unloading.</summary>
    public event Action<uint>? OnReleaseAssetLoaderNotification;

    /// <summary>A bundle loader is due for unloading.</summary>
    public event Action<string>? OnReleaseFileLoaderNotification;

    public ReleaseSystemGeneric<uint> AssetReleaseSystem => m_assetReleaseSystem;

    public ReleaseSystemGeneric<string> FileReleaseSystem => m_fileReleaseSystem;

    /// <summary>Bundle names waiting for the per-frame drain.</summary>
    public int PendingFileReleaseCount => m_prepareReleaseFileLoader?.Count ?? 0;

    /// <summary>Unloads a releasable asset loader at once, or parks it in a timer or LRU group.</summary>
    public void ReleaseAssetLoader(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var param = loader.ReleaseParameter;
        // A failed load has nothing worth keeping, and without a parameter there is no policy to
        // follow, so neither is parked.
        if (loader.LoadState == AssetLoadState.LoadFailed || param is null)
        {
            loader.Unload();
            return;
        }

        switch (param.ReleaseType)
        {
            case ReleaseType.LRU:
                loader.StateType = AssetStateType.PreRelease;
                m_assetReleaseSystem.AddLRURelease(loader.ID, param.ReleaseTag, param.MaxCount);
                break;
            // A time of zero or less fails this guard and reaches the plain Time case below, which
            // unloads at once.
            case ReleaseType.Time when param.ReleaseTime > 0f:
                loader.StateType = AssetStateType.PreRelease;
                m_assetReleaseSystem.AddTimedRelease(loader.ID, param.ReleaseTime);
                break;
            case ReleaseType.Immediately:
            case ReleaseType.Time:
                loader.Unload();
                break;
        }
    }

    /// <summary>Marks a releasable bundle loader <c>PreRelease</c> and queues or schedules its unload.</summary>
    public void ReleaseFileLoader(IFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        // The old state is read before it is overwritten, because only a bundle that was fully
        // loaded may follow its registered policy.
        var state = loader.LoadState;
        loader.LoadState = FileLoadState.PreRelease;
        if (state == FileLoadState.AllLoaded && m_dicPathToFileLoaderParams is not null
            && m_dicPathToFileLoaderParams.TryGetValue(loader.Path, out var param))
        {
            switch (param.ReleaseType)
            {
                case ReleaseType.LRU:
                    m_fileReleaseSystem.AddLRURelease(loader.Path, param.ReleaseTag, param.MaxCount);
                    return;
                case ReleaseType.Time when param.ReleaseTime > 0f:
                    m_fileReleaseSystem.AddTimedRelease(loader.Path, param.ReleaseTime);
                    return;
                // Leaving the switch here leads to the pending set, so even an immediate release
                // waits for a drain in OnUpdate.
                case ReleaseType.Immediately:
                case ReleaseType.Time:
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(loader), param.ReleaseType, "Unknown release type.");
            }
        }

        m_prepareReleaseFileLoader?.Add(loader.Path);
    }

    /// <summary>Withdraws an asset loader's pending release by its current parameter.</summary>
    public void RemoveRelease(AssetLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var param = loader.ReleaseParameter;
        if (param is null)
        {
            return;
        }

        // The type and tag must still be those used when the loader was parked, since they select
        // where to look. StateType is left for the caller to reset.
        if (param.ReleaseType == ReleaseType.LRU)
        {
            m_assetReleaseSystem.RemoveLRURelease(loader.ID, param.ReleaseTag);
        }
        else if (param.ReleaseType == ReleaseType.Time)
        {
            m_assetReleaseSystem.RemoveTimedRelease(loader.ID);
        }
    }

    /// <summary>Withdraws a bundle loader's pending release.</summary>
    public void RemoveRelease(IFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        // Checked first because a bundle can be waiting here under any policy, including after its
        // timer or LRU group has given it up.
        if (m_prepareReleaseFileLoader is not null && m_prepareReleaseFileLoader.Remove(loader.Path))
        {
            return;
        }

        if (m_dicPathToFileLoaderParams is null || !m_dicPathToFileLoaderParams.TryGetValue(loader.Path, out var param))
        {
            return;
        }

        if (param.ReleaseType == ReleaseType.LRU)
        {
            m_fileReleaseSystem.RemoveLRURelease(loader.Path, param.ReleaseTag);
        }
        else if (param.ReleaseType == ReleaseType.Time)
        {
            m_fileReleaseSystem.RemoveTimedRelease(loader.Path);
        }
    }

    /// <summary>Registers or replaces a bundle's release parameter; null or an empty path is ignored.</summary>
    public void AddFileReleaseParam(string path, ReleaseParameter parameter)
    {
        if (string.IsNullOrEmpty(path) || parameter is null || m_dicPathToFileLoaderParams is null)
        {
            return;
        }

        // Replacing a parameter does not move a bundle that is already parked; it applies to later
        // releases and withdrawals.
        m_dicPathToFileLoaderParams[path] = parameter;
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        m_assetReleaseSystem.OnUpdate(deltaTime, unscaledDeltaTime);
        m_fileReleaseSystem.OnUpdate(deltaTime, unscaledDeltaTime);
        // Runs last so that bundle names queued by the two updates above can still leave in this
        // same frame.
        CheckAndReleaseFileLoader();
    }

    public void Dispose()
    {
        m_assetReleaseSystem.Dispose();
        m_fileReleaseSystem.Dispose();
        m_prepareReleaseFileLoader?.Clear();
        m_prepareReleaseFileLoader = null;
        m_dicPathToFileLoaderParams?.Clear();
        m_dicPathToFileLoaderParams = null;
        OnReleaseAssetLoaderNotification = null;
        OnReleaseFileLoaderNotification = null;
    }

    private void CheckAndReleaseFileLoader()
    {
        var set = m_prepareReleaseFileLoader;
        if (set is null || set.Count == 0)
        {
            return;
        }

        m_releasedNames.Clear();
        foreach (var name in set)
        {
            m_releasedNames.Add(name);
            if (m_releasedNames.Count >= MAX_RELEASE_COUNT_PER_FRAME)
            {
                break;
            }
        }

        // The set is not touched while walked: handlers may put names back into it.
        for (var i = 0; i < m_releasedNames.Count; i++)
        {
            // Removed before the event is raised, so a name that its handler queues again stays
            // for a later update. If a handler throws, the names after it are still in the set.
            set.Remove(m_releasedNames[i]);
            OnReleaseFileLoaderNotification?.Invoke(m_releasedNames[i]);
        }

        m_releasedNames.Clear();
    }
}
