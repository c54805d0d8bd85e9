/*
 * Tracks scene loads by caller-given identifier and by engine scene, and creates, updates and
 * recycles the pooled loaders that carry them out. A load resolves the path, takes a loader and
 * registers it; on success OnSceneLoaderLoaded also maps the scene to it. Unloading goes round
 * through the engine: UnloadSceneAsync only asks, the engine's SceneUnloaded event finds the
 * loader by its scene and calls Unload, and OnSceneLoaderUnload then removes the entries and
 * recycles it. A failed load reaches that last step without the engine.
 */
using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using XAssetsManager.AssetLoader;
using Engine.Pool;
using XAssetsManager.Utils;
using EngineScene = Engine.Scenes.Scene;
using PathResolverApi = XAssetsManager.PathResolver.PathResolver;

namespace XAssetsManager.Scene;

/// <summary>Loads scenes packed in bundles; each scene holds its bundle until the engine reports it unloaded.</summary>
public sealed class SceneSystem : IUpdate, IDisposable
{
    public const int DEFAULT_POOL_CAPACITY = 3;

    private readonly XResourcesImp m_res;
    private readonly PoolMananger<SceneLoader> m_loaderPool;
    /// <summary>
    /// Filled only for loads that succeeded; this is how an engine unload event finds its loader.
    /// </summary>
    private readonly Dictionary<EngineScene, SceneLoader> m_dicSceneToLoader = new(DEFAULT_POOL_CAPACITY);
    private readonly Dictionary<uint, SceneLoader> m_dicIDToLoader = new(DEFAULT_POOL_CAPACITY);
    /// <summary>
    /// Holds the path as the caller gave it, not the resolved one; GetSceneIDByPath compares
    /// against it.
    /// </summary>
    private readonly Dictionary<uint, string> m_dicIDToScenePaths = new(DEFAULT_POOL_CAPACITY);
    private readonly Action<SceneLoader> m_onSceneUnloadAction;
    private readonly Action<bool, SceneLoader> m_onSceneLoadedAction;
    private readonly Action<EngineScene, LoadSceneMode> m_onEngineSceneLoaded;
    private readonly Action<EngineScene> m_onEngineSceneUnloaded;
    /// <summary>
    /// Remembered so that Dispose unsubscribes from the same runtime; null when none existed at
    /// construction, and then no engine unload reaches this system.
    /// </summary>
    private EngineRuntime? m_runtime;

    public SceneSystem(XResourcesImp res)
    {
        ArgumentNullException.ThrowIfNull(res);
        m_res = res;
        m_onSceneUnloadAction = OnSceneLoaderUnload;
        m_onSceneLoadedAction = OnSceneLoaderLoaded;
        m_onEngineSceneLoaded = static (_, _) => { };
        m_onEngineSceneUnloaded = OnEngineSceneUnloaded;
        m_loaderPool = new PoolMananger<SceneLoader>(DEFAULT_POOL_CAPACITY, CreateLoader);
        m_runtime = EngineRuntime.CurrentOrNull;
        if (m_runtime is not null)
        {
            m_runtime.Scenes.SceneLoaded += m_onEngineSceneLoaded;
            m_runtime.Scenes.SceneUnloaded += m_onEngineSceneUnloaded;
        }
    }

    /// <summary>Registered scene loads.</summary>
    public int LoaderCount => m_dicIDToLoader.Count;

    /// <summary>Loads synchronously under the given identifier.</summary>
    public void LoadScene(uint id, string scenePath, LoadSceneMode mode)
    {
        if (!PathResolverApi.Resolve(m_res, scenePath, out var abPath, out var realPath, true))
        {
            return;
        }

        var loader = m_loaderPool.Get();
        loader.ID = id;
        loader.Resources = m_res;
        if (loader.LoadScene(abPath, realPath, mode))
        {
            // Registered only after success; a loader whose bundle or scene failed has already
            // gone through OnSceneLoaderUnload and back to the pool.
            m_dicIDToLoader[id] = loader;
            m_dicIDToScenePaths[id] = scenePath;
            return;
        }

        XLog.LogError("scene load failed : scenePath:" + scenePath + " realScenePath:" + realPath);
    }

    /// <summary>Starts an asynchronous load; null when the path does not resolve or the load was refused.</summary>
    public SceneLoader? LoadSceneAsync(uint id, string scenePath, LoadSceneMode mode, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        if (!PathResolverApi.Resolve(m_res, scenePath, out var abPath, out var realPath, true))
        {
            return null;
        }

        var loader = m_loaderPool.Get();
        loader.ID = id;
        loader.Resources = m_res;
        // Registered before the start, because a load refused at once unloads inside the call, and
        // OnSceneLoaderUnload then removes these entries; registering afterwards would leave them
        // pointing at a recycled loader.
        m_dicIDToLoader[id] = loader;
        m_dicIDToScenePaths[id] = scenePath;
        return loader.LoadSceneAsync(abPath, realPath, mode, onSceneLoaded, onSceneLoadProgress) ? loader : null;
    }

    public AsyncOperation? UnloadSceneAsync(uint id) => m_dicIDToLoader.TryGetValue(id, out var loader) ? loader.UnloadSceneAsync() : null;

    /// <summary>
    /// An unknown path becomes identifier 0, which gives null unless a load was registered under 0.
    /// </summary>
    public AsyncOperation? UnloadSceneAsync(string scenePath) => UnloadSceneAsync(GetSceneIDByPath(scenePath));

    /// <summary>The first identifier loaded under that path (ordinal, with case); 0 when none.</summary>
    public uint GetSceneIDByPath(string scenePath)
    {
        if (string.IsNullOrEmpty(scenePath))
        {
            return 0;
        }

        foreach (var pair in m_dicIDToScenePaths)
        {
            if (string.Equals(pair.Value, scenePath, StringComparison.Ordinal))
            {
                return pair.Key;
            }
        }

        return 0;
    }

    public SceneLoader? GetSceneLoader(uint id) => m_dicIDToLoader.TryGetValue(id, out var loader) ? loader : null;

    public SceneLoader? GetSceneLoader(string scenePath) => GetSceneLoader(GetSceneIDByPath(scenePath));

    /// <summary>Attaches each callback once to a load that has not ended.</summary>
    public void AddSceneLoadAction(uint id, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        // Loaded also covers a failed load; its callbacks have been taken off by then, so one
        // added now would not run.
        if (!m_dicIDToLoader.TryGetValue(id, out var loader) || loader.LoadState == AssetLoadState.Loaded)
        {
            return;
        }

        if (onSceneLoaded is not null)
        {
            loader.OnSceneLoaded -= onSceneLoaded;
            loader.OnSceneLoaded += onSceneLoaded;
        }

        if (onSceneLoadProgress is not null)
        {
            loader.OnSceneLoadProgress -= onSceneLoadProgress;
            loader.OnSceneLoadProgress += onSceneLoadProgress;
        }
    }

    public void RemoveSceneLoadAction(uint id, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        if (!m_dicIDToLoader.TryGetValue(id, out var loader) || loader.LoadState == AssetLoadState.Loaded)
        {
            return;
        }

        if (onSceneLoaded is not null)
        {
            loader.OnSceneLoaded -= onSceneLoaded;
        }

        if (onSceneLoadProgress is not null)
        {
            loader.OnSceneLoadProgress -= onSceneLoadProgress;
        }
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var living = m_loaderPool.ListLivingPool;
        // A loader can fail and be recycled inside its own OnUpdate, so the list is walked by
        // index with Count read each time; an enumerator would throw if the list changed.
        for (var i = 0; i < living.Count; i++)
        {
            living[i].OnUpdate(deltaTime, unscaledDeltaTime);
        }

        m_loaderPool.OnUpdate(deltaTime, unscaledDeltaTime);
    }

    public void Dispose()
    {
        // Detached first, so a scene unloaded during or after the teardown no longer reaches
        // loaders that are being disposed.
        if (m_runtime is not null)
        {
            m_runtime.Scenes.SceneLoaded -= m_onEngineSceneLoaded;
            m_runtime.Scenes.SceneUnloaded -= m_onEngineSceneUnloaded;
            m_runtime = null;
        }

        m_loaderPool.Dispose();
        m_dicSceneToLoader.Clear();
        m_dicIDToScenePaths.Clear();
        m_dicIDToLoader.Clear();
    }

    private SceneLoader CreateLoader()
    {
        var loader = new SceneLoader();
        // Attached once per loader object and kept through recycling, so a reused loader needs no
        // new subscription.
        loader.OnSceneUnloadAction += m_onSceneUnloadAction;
        loader.OnSceneLoadedAction += m_onSceneLoadedAction;
        return loader;
    }

    private void OnSceneLoaderLoaded(bool success, SceneLoader loader)
    {
        if (success && loader.SceneCache is not null)
        {
            m_dicSceneToLoader[loader.SceneCache] = loader;
        }
    }

    private void OnSceneLoaderUnload(SceneLoader loader)
    {
        // An identifier used twice points to the newer loader. If 7 was loaded again, the unload
        // of the older loader fails the reference test and leaves 7 registered.
        if (m_dicIDToLoader.TryGetValue(loader.ID, out var registered) && ReferenceEquals(registered, loader))
        {
            m_dicIDToLoader.Remove(loader.ID);
            m_dicIDToScenePaths.Remove(loader.ID);
        }

        if (loader.SceneCache is not null && m_dicSceneToLoader.TryGetValue(loader.SceneCache, out var byScene) && ReferenceEquals(byScene, loader))
        {
            m_dicSceneToLoader.Remove(loader.SceneCache);
        }

        // Last, because recycling resets the ID and scene used above.
        m_loaderPool.Recycle(loader);
    }

    private void OnEngineSceneUnloaded(EngineScene scene)
    {
        // Scenes loaded without this system are not in the map and are left alone.
        if (m_dicSceneToLoader.TryGetValue(scene, out var loader))
        {
            loader.Unload();
        }
    }
}
