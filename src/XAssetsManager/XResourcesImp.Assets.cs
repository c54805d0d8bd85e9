/*
 * Handles asset loaders by path and by identifier. A load goes through GetAssetLoader, which
 * reuses the loader registered for the path or takes one from the pool and registers it in both
 * the path map and the id map; later calls look it up by id through TryGetLoader and quietly do
 * nothing, or return a default, when it is gone. Adding a reference also calls RevivePending,
 * which takes the loader back from the release system. Queue loads have their own pool and id map
 * but draw ids from the same counter. IsAssetFileExist answers without starting a load, and in
 * bundle mode checks the bundle and, if asked, its dependencies.
 */
using System;
using System.Collections.Generic;
using XAssetsManager.AssetLoader;
using XAssetsManager.ReleaseSystem;
using XAssetsManager.Utils;
using AssetLoaderType = XAssetsManager.AssetLoader.AssetLoader;
using EngineObject = Engine.Core.Object;
using PathResolverApi = XAssetsManager.PathResolver.PathResolver;

namespace XAssetsManager;

/// <summary>Asset loads, references, queues and existence checks.</summary>
public sealed partial class XResourcesImp
{
    private const string NOT_INIT = "xresource has not init";

    /// <summary>Loads synchronously; the identifier is 0 when the facade is not initialised.</summary>
    public EngineObject? LoadAsset(string path, out uint id, ReleaseParameter? parameter, Type? resType)
    {
        // Set before anything can fail, so the early return hands back 0.
        id = 0;
        var loader = GetAssetLoader(path, parameter);
        if (loader is null)
        {
            return null;
        }

        // Taken before the load, so the caller gets a usable id even when Load returns null and
        // can still query the state or add references.
        id = loader.ID;
        return loader.Load(path, resType);
    }

    /// <summary>Starts an asynchronous load with callbacks attached first; 0 when not initialised.</summary>
    public uint LoadAssetAsync(string path, ReleaseParameter? parameter, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress)
    {
        var loader = GetAssetLoader(path, parameter);
        if (loader is null)
        {
            return 0;
        }

        // Callbacks have to be attached before LoadAsync, otherwise a load that completes inside
        // that call would finish without telling this caller.
        if (onloadComplete is not null)
        {
            loader.OnLoadComplete.Add(onloadComplete);
        }

        if (onLoadProgress is not null)
        {
            loader.OnLoadProgress.Add(onLoadProgress);
        }

        // Read before LoadAsync because loaders are pooled and get a new ID when reused; the value
        // returned is the one this request was registered under.
        var id = loader.ID;
        loader.LoadAsync(path, resType);
        return id;
    }

    /// <summary>Starts an asynchronous load and wraps it in a request; null when not initialised.</summary>
    public LoadAssetRequest? LoadAssetAsyncRequest(string path, ReleaseParameter? parameter, Type? resType)
    {
        var loader = GetAssetLoader(path, parameter);
        if (loader is null)
        {
            return null;
        }

        // A request has no callbacks to attach beforehand; it wraps the loader after the start.
        loader.LoadAsync(path, resType);
        return new LoadAssetRequest(loader);
    }

    public void AddRefObj(uint id, EngineObject? obj)
    {
        // A null object never reaches the loader and does not revive it.
        if (obj is null || !TryGetLoader(id, out var loader))
        {
            return;
        }

        loader.AddRefObj(obj);
        // Now that something holds the asset, a release already queued must be withdrawn, or the
        // loader would be unloaded while referenced.
        RevivePending(loader);
    }

    public void RemoveRefObj(uint id, EngineObject? obj)
    {
        // Dropping a reference releases nothing here; the next asset pass sees CanRelease turn
        // true and hands the loader to the release system.
        if (TryGetLoader(id, out var loader))
        {
            loader.RemoveRefObj(obj);
        }
    }

    public void AddRefCount(uint id)
    {
        if (TryGetLoader(id, out var loader))
        {
            // Same order as AddRefObj: count first, then cancel a pending release.
            loader.AddRefCount(1);
            RevivePending(loader);
        }
    }

    /// <summary>Adds a count without touching a pending release.</summary>
    internal void AddRawRefCount(uint id, int count)
    {
        if (TryGetLoader(id, out var loader))
        {
            loader.AddRefCount(count);
        }
    }

    public void SubRefCount(uint id)
    {
        // Takes one count away and leaves any release to the frame pass.
        if (TryGetLoader(id, out var loader))
        {
            loader.SubRefCount(1);
        }
    }

    public AssetLoadState GetAssetLoaderState(uint id) => TryGetLoader(id, out var l) ? l.LoadState : AssetLoadState.None;

    /// <summary>
    /// An unknown id counts as releasable, in contrast to the other queries, which return an empty
    /// or zero value.
    /// </summary>
    public bool GetAssetLoaderCanRelease(uint id) => !TryGetLoader(id, out var l) || l.CanRelease();

    public int GetAssetLoaderRefCount(uint id) => TryGetLoader(id, out var l) ? l.Watcher.Count : 0;

    public EngineObject[]? GetAssetLoaderRefObjects(uint id)
    {
        // Null means an unknown id; a known loader without object references gives an empty array
        // instead.
        if (!TryGetLoader(id, out var l))
        {
            return null;
        }

        var set = l.Watcher.ObjectSet;
        // The result is a new array, so the caller may keep or change it without touching the
        // watcher's set.
        var result = new EngineObject[set.Count];
        set.CopyTo(result);
        return result;
    }

    public void GetAssetLoaderRefObjects(uint id, List<EngineObject>? list)
    {
        // Cleared before the lookup, so an unknown id leaves an empty list rather than results
        // from an earlier call.
        list?.Clear();
        if (list is null || !TryGetLoader(id, out var l))
        {
            return;
        }

        list.AddRange(l.Watcher.ObjectSet);
    }

    /// <summary>Sets the release parameter; a release already pending is left as it is.</summary>
    public void SetAssetLoaderReleaseParameter(uint id, ReleaseParameter? param)
    {
        if (TryGetLoader(id, out var l))
        {
            l.ReleaseParameter = param;
        }
    }

    public ReleaseParameter? GetAssetLoaderReleaseParameter(uint id) => TryGetLoader(id, out var l) ? l.ReleaseParameter : null;

    public void AddAssetLoaderCompleteAction(uint id, Action<uint, EngineObject?>? callback)
    {
        // Only adds the callback to the loader's list; whether the asset has already finished
        // loading is not examined here.
        if (callback is not null && TryGetLoader(id, out var l))
        {
            l.OnLoadComplete.Add(callback);
        }
    }

    public void RemoveAssetLoaderCompleteAction(uint id, Action<uint, EngineObject?>? callback)
    {
        if (callback is not null && TryGetLoader(id, out var l))
        {
            l.OnLoadComplete.Remove(callback);
        }
    }

    public void AddAssetLoaderProgressAction(uint id, Action<float>? callback)
    {
        if (callback is not null && TryGetLoader(id, out var l))
        {
            l.OnLoadProgress.Add(callback);
        }
    }

    public void RemoveAssetLoaderProgressAction(uint id, Action<float>? callback)
    {
        if (callback is not null && TryGetLoader(id, out var l))
        {
            l.OnLoadProgress.Remove(callback);
        }
    }

    /// <summary>The asset loader with that identifier, or null.</summary>
    public AssetLoaderType? GetAssetLoader(uint id) => TryGetLoader(id, out var l) ? l : null;

    /// <summary>Loads a list of assets; 0 for a null or empty list. The identifier is returned even when the queue already finished.</summary>
    public uint LoadAssetQueueAsync(IList<string>? paths, AssetQueueLoadType loadType, IList<Type>? listTypes,
        Action<string, uint, EngineObject?>? onOneAssetLoadFinished, Action<int, int>? onAssetQueueLoadProgress, Action<bool>? onAssetQueueLoadFinished)
    {
        // Null pools or maps mean the instance was never set up. Unlike single loads, this does
        // not test IsInitialized or log.
        if (paths is null || paths.Count == 0 || m_assetQueueLoaderPool is null || m_dicIDToAssetQueueLoaders is null)
        {
            return 0;
        }

        var id = NextId();
        var queue = m_assetQueueLoaderPool.Get();
        queue.ID = id;
        queue.Resources = this;
        // Registered before Load runs, so callbacks raised inside it can cancel by id, and a queue
        // that finishes at once finds its own entry when OnQueueLoaderUnload removes it.
        m_dicIDToAssetQueueLoaders[id] = queue;
        try
        {
            queue.Load(paths, loadType, listTypes, onOneAssetLoadFinished, onAssetQueueLoadProgress, onAssetQueueLoadFinished);
        }
        catch (ArgumentException)
        {
            // Rejected arguments mean the queue never started, so its registration is undone and
            // it goes back to the pool before the caller sees the exception.
            m_dicIDToAssetQueueLoaders.Remove(id);
            m_assetQueueLoaderPool.Recycle(queue);
            throw;
        }

        return id;
    }

    public void CancelAssetQueueLoad(uint id)
    {
        // Cancelling only signals the queue; its map entry is removed in OnQueueLoaderUnload.
        if (m_dicIDToAssetQueueLoaders is not null && m_dicIDToAssetQueueLoaders.TryGetValue(id, out var queue))
        {
            queue.CancelLoad();
        }
    }

    public void AddFileReleaseParam(string path, ReleaseParameter parameter) => m_releaseSystem?.AddFileReleaseParam(path, parameter);

    /// <summary>Whether an asset's bundle (and, when asked, its dependencies) can be found.</summary>
    public bool IsAssetFileExist(string path, bool includeDependencies)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (!IsInitialized)
        {
            XLog.LogError(NOT_INIT);
            return false;
        }

        // A registered loader answers at once, before the path is resolved and without looking at
        // dependencies.
        if (m_dicPathToAssetLoaders is not null && m_dicPathToAssetLoaders.ContainsKey(path))
        {
            return true;
        }

        if (!PathResolverApi.Resolve(this, path, out var abPath, out _, false))
        {
            return false;
        }

        // Outside bundle mode there is no bundle file to look for, so a path that resolves is
        // taken as existing.
        if (RuntimeMode != RuntimeMode.AssetBundle)
        {
            return true;
        }

        // A package path in a plain build is probed by opening the bundle: ask once.
        var exists = BundleExists(abPath);
        // A missing main bundle settles the answer, so dependencies are not looked up. For a
        // bundle with two dependencies the full check makes at most three probes.
        if (!exists || !includeDependencies)
        {
            return exists;
        }

        var deps = GetAllDependencies(abPath);
        // No dependency list counts as nothing missing. Otherwise the first absent dependency ends
        // the loop with false.
        if (deps is not null)
        {
            foreach (var dep in deps)
            {
                if (!BundleExists(dep))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Scrambled package bundles cannot be probed by opening them plainly: the package index answers for them.
    private bool BundleExists(string abPath)
    {
        // A bundle with a registered loader is accepted without probing storage.
        if (FindFileLoader(abPath) is not null)
        {
            return true;
        }

        // Resolved only to find out where the bundle would lie; the index lookup below takes the
        // short abPath, not this full path.
        var full = PathResolverApi.GetAssetBundlePath(abPath, false, false);
        if (EncryptedAB && Utils.Utils.CheckFileInAndroidStreamingAssetsFolder(full))
        {
            return Utils.Utils.IsABFileExist(string.Empty, abPath, searchInAPK: true);
        }

        return Utils.Utils.CheckFileExist(full);
    }

    private bool TryGetLoader(uint id, out AssetLoaderType loader)
    {
        if (m_dicIDToAssetLoaders is not null && m_dicIDToAssetLoaders.TryGetValue(id, out var found))
        {
            loader = found;
            return true;
        }

        // The null is there only to satisfy the out parameter: use loader solely after a true
        // result.
        loader = null!;
        return false;
    }

    // The loader for a request: registered one or a fresh one, revived from a pending release, with the caller's parameter.
    private AssetLoaderType? GetAssetLoader(string path, ReleaseParameter? parameter)
    {
        // The pool is null after teardown, so a late call on a disposed instance is refused here
        // even though its maps still exist.
        if (!IsInitialized || m_assetLoaderPool is null || m_dicPathToAssetLoaders is null || m_dicIDToAssetLoaders is null)
        {
            XLog.LogError(NOT_INIT);
            return null;
        }

        // A null key would make the dictionary lookup below throw.
        if (path is null)
        {
            XLog.LogError("input file path is empty or null");
            return null;
        }

        // The map ignores case, so "Assets/A.png" and "assets/a.png" share one loader, one id and
        // one set of references.
        if (!m_dicPathToAssetLoaders.TryGetValue(path, out var loader))
        {
            loader = m_assetLoaderPool.Get();
            loader.Resources = this;
            loader.ID = NextId();
            // Both maps must hold the same loader: requests find it by path, while references,
            // queries and releases find it by id. OnAssetLoaderUnload removes both entries.
            m_dicPathToAssetLoaders[path] = loader;
            m_dicIDToAssetLoaders[loader.ID] = loader;
        }

        RevivePending(loader);
        // Overwritten on each request, so the latest one wins: loading a path with a parameter and
        // then again without one leaves null.
        loader.ReleaseParameter = parameter;
        return loader;
    }

    private void RevivePending(AssetLoaderType loader)
    {
        // A failed loader is left in the release queue, so it is still unloaded and a later
        // request can start with a fresh one.
        if (loader.LoadState != AssetLoadState.LoadFailed && loader.StateType == AssetStateType.PreRelease)
        {
            // Withdrawal and state change belong together: a loader marked Running but still
            // queued would be unloaded while in use.
            m_releaseSystem?.RemoveRelease(loader);
            loader.StateType = AssetStateType.Running;
        }
    }
}
