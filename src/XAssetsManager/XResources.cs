/*
 * Forwards asset, scene, queue and remote-loading calls to the one XResourcesImp instance, which
 * Imp finds or creates on demand. Init has to succeed before loads work in the bundle modes; until
 * then they return null, 0 or a default value. The overloads taking a refObj or a refCount are
 * thin layers: they start the load through the plain overload, then attach the reference by
 * identifier or through the returned request. When Imp yields null, each forwarder gives a neutral
 * answer instead of throwing. Dispose drops the instance together with its settings, and the next
 * call that goes through Imp builds a new one.
 */
using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using XAssetsManager.AssetLoader;
using XAssetsManager.ReleaseSystem;
using XAssetsManager.Scene;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager;

/// <summary>The single entry point for loading and releasing assets and scenes from bundles.</summary>
public static class XResources
{
    /// <summary>
    /// Stands in for a null resType, so the implementation receives the base engine type rather
    /// than null from these overloads.
    /// </summary>
    private static readonly Type s_defaultType = typeof(EngineObject);
    /// <summary>
    /// Cached copy of XResourcesImp.Existing. It is compared with the real one on each access,
    /// because XResourcesImp.DisposeInstance can be called without passing through this class.
    /// </summary>
    private static XResourcesImp? s_lazyResImp;

    // Re-fetched when the instance was torn down behind the facade's back.
    private static XResourcesImp? Imp
    {
        get
        {
            // During a teardown Existing still returns the old instance, so a facade that has
            // cached it keeps using it, and its members turn null one by one. A facade without a
            // cached copy asks Instance, which logs an error and returns null at that moment.
            var imp = s_lazyResImp;
            if (imp is null || !ReferenceEquals(imp, XResourcesImp.Existing))
            {
                // This may store null, which is harmless: the next access fails the null test
                // above and asks again.
                imp = s_lazyResImp = XResourcesImp.Instance;
            }

            return imp;
        }
    }

    /// <summary>Creates the implementation if needed and reads the configuration once; errors reach the caller.</summary>
    public static void Init() => Imp?.InitManifest();

    /// <summary>Tears the implementation down; the next call creates a fresh, uninitialised one.</summary>
    public static void Dispose()
    {
        // Testing Existing rather than Imp matters here, because Imp would create an instance just
        // to destroy it.
        if (XResourcesImp.Existing is null)
        {
            s_lazyResImp = null;
            return;
        }

        XResourcesImp.DisposeInstance();
        // Should the teardown throw, this line is skipped, yet DisposeInstance has still forgotten
        // its instance, so the comparison in Imp rejects the stale copy.
        s_lazyResImp = null;
    }

    /// <summary>Fast outside a running engine or without an implementation.</summary>
    public static RuntimeMode CurrentRuntimeMode
        => EngineRuntime.CurrentOrNull is null || XResourcesImp.Existing is null ? RuntimeMode.Fast : XResourcesImp.Existing.RuntimeMode;

    /// <summary>Whether objects loaded from a bundle are destroyed when it unloads.</summary>
    public static void SetABUnloadParameter(bool unloadAllLoadedObjects)
    {
        // The flag lives on the instance, and using Imp creates one if needed. After Dispose a
        // fresh instance starts at true again, so a caller that wants false has to set it again.
        if (Imp is { } imp)
        {
            imp.UnloadAllLoadedObjects = unloadAllLoadedObjects;
        }
    }

    /// <summary>Disposes the package index.</summary>
    public static void CleanAPKFileSystem() => PathResolver.APKFileSystem.DestroyInstance();

    /// <summary>
    /// Reading this creates the instance when there is none. A null Imp counts as not initialised.
    /// </summary>
    public static bool IsInitialized => Imp?.IsInitialized ?? false;

    // Synchronous loads.
    public static EngineObject? LoadAsset(string path, out uint id, Type? resType = null) => Imp is { } imp ? imp.LoadAsset(path, out id, null, resType ?? s_defaultType) : Fail(out id);

    /// <summary>
    /// Loads first and references second, because the identifier is known only after the load call.
    /// If no loader was obtained the id is 0, which no loader carries since numbering starts at 1,
    /// so AddRefObj finds nothing and does nothing.
    /// </summary>
    public static EngineObject? LoadAsset(string path, out uint id, EngineObject refObj, Type? resType = null)
    {
        var obj = LoadAsset(path, out id, resType);
        AddRefObj(id, refObj);
        return obj;
    }

    /// <summary>
    /// The count is added whenever a loader was registered, even if the load itself returned null;
    /// the caller then still holds refCount counts on that id.
    /// </summary>
    public static EngineObject? LoadAsset(string path, out uint id, int refCount, Type? resType = null)
    {
        var obj = LoadAsset(path, out id, resType);
        AddCount(id, refCount);
        return obj;
    }

    /// <summary>
    /// The parameter is written to the loader on each request, so it replaces whatever an earlier
    /// load of the same path had set, null included.
    /// </summary>
    public static EngineObject? LoadAsset(string path, out uint id, ReleaseParameter? parameter, Type? resType = null)
        => Imp is { } imp ? imp.LoadAsset(path, out id, parameter, resType ?? s_defaultType) : Fail(out id);

    /// <summary>
    /// With refCount 2 the loader gains two counts after the load, to be given back by two
    /// SubRefCount calls.
    /// </summary>
    public static EngineObject? LoadAsset(string path, out uint id, ReleaseParameter? parameter, int refCount, Type? resType = null)
    {
        var obj = LoadAsset(path, out id, parameter, resType);
        AddCount(id, refCount);
        return obj;
    }

    /// <summary>
    /// A null refObj is ignored further down, which leaves the load without an object reference but
    /// otherwise unaffected.
    /// </summary>
    public static EngineObject? LoadAsset(string path, out uint id, ReleaseParameter? parameter, EngineObject refObj, Type? resType = null)
    {
        var obj = LoadAsset(path, out id, parameter, resType);
        AddRefObj(id, refObj);
        return obj;
    }

    // Asynchronous loads with callbacks.
    public static uint LoadAssetAsync(string path, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress = null)
        => Imp?.LoadAssetAsync(path, null, resType ?? s_defaultType, onloadComplete, onLoadProgress) ?? 0;

    /// <summary>
    /// The reference is attached after the load has been started, so a completion callback that
    /// runs inside the start would not see it yet.
    /// </summary>
    public static uint LoadAssetAsync(string path, EngineObject refObj, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress = null)
    {
        var id = LoadAssetAsync(path, resType, onloadComplete, onLoadProgress);
        AddRefObj(id, refObj);
        return id;
    }

    /// <summary>
    /// As with the object overload, the counts arrive after the start; an id of 0 makes AddCount
    /// run without effect.
    /// </summary>
    public static uint LoadAssetAsync(string path, int refCount, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress = null)
    {
        var id = LoadAssetAsync(path, resType, onloadComplete, onLoadProgress);
        AddCount(id, refCount);
        return id;
    }

    public static uint LoadAssetAsync(string path, ReleaseParameter? parameter, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress = null)
        => Imp?.LoadAssetAsync(path, parameter, resType ?? s_defaultType, onloadComplete, onLoadProgress) ?? 0;

    /// <summary>
    /// The parameter travels with the load call, while refObj follows by identifier once that id is
    /// known.
    /// </summary>
    public static uint LoadAssetAsync(string path, ReleaseParameter? parameter, EngineObject refObj, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress = null)
    {
        var id = LoadAssetAsync(path, parameter, resType, onloadComplete, onLoadProgress);
        AddRefObj(id, refObj);
        return id;
    }

    /// <summary>
    /// Returns the id even when refCount is zero or negative; AddCount then adds nothing.
    /// </summary>
    public static uint LoadAssetAsync(string path, ReleaseParameter? parameter, int refCount, Type? resType, Action<uint, EngineObject?>? onloadComplete, Action<float>? onLoadProgress = null)
    {
        var id = LoadAssetAsync(path, parameter, resType, onloadComplete, onLoadProgress);
        AddCount(id, refCount);
        return id;
    }

    // Asynchronous loads with a request.
    public static LoadAssetRequest? LoadAssetAsync(string path, Type? resType = null) => Imp?.LoadAssetAsyncRequest(path, null, resType ?? s_defaultType);

    /// <summary>
    /// The reference goes through the request, not through AddRefObj by identifier. A null request
    /// means there was no initialised instance, or the path was null.
    /// </summary>
    public static LoadAssetRequest? LoadAssetAsync(string path, EngineObject refObj, Type? resType = null)
    {
        var request = LoadAssetAsync(path, resType);
        request?.AddRefObj(refObj);
        return request;
    }

    public static LoadAssetRequest? LoadAssetAsync(string path, int refCount, Type? resType = null)
    {
        var request = LoadAssetAsync(path, resType);
        // The count is added in one raw step that leaves a pending release alone. Unlike AddCount,
        // whose loop skips zero and negative values, this hands refCount on unchanged.
        if (request is not null)
        {
            Imp?.AddRawRefCount(request.ID, refCount);
        }

        return request;
    }

    public static LoadAssetRequest? LoadAssetAsync(string path, ReleaseParameter? parameter, Type? resType = null) => Imp?.LoadAssetAsyncRequest(path, parameter, resType ?? s_defaultType);

    public static LoadAssetRequest? LoadAssetAsync(string path, ReleaseParameter? parameter, EngineObject refObj, Type? resType = null)
    {
        var request = LoadAssetAsync(path, parameter, resType);
        // Attached through the request object, so no lookup by identifier happens here.
        request?.AddRefObj(refObj);
        return request;
    }

    public static LoadAssetRequest? LoadAssetAsync(string path, ReleaseParameter? parameter, int refCount, Type? resType = null)
    {
        var request = LoadAssetAsync(path, parameter, resType);
        if (request is not null)
        {
            // One raw call covers the whole count: refCount 3 is a single addition of 3, not three
            // separate ones.
            Imp?.AddRawRefCount(request.ID, refCount);
        }

        return request;
    }

    // References and queries by identifier.
    public static void AddRefObj(uint id, EngineObject? obj) => Imp?.AddRefObj(id, obj);

    public static void RemoveRefObj(uint id, EngineObject? obj) => Imp?.RemoveRefObj(id, obj);

    public static void AddRefCount(uint id) => Imp?.AddRefCount(id);

    public static void SubRefCount(uint id) => Imp?.SubRefCount(id);

    /// <summary>
    /// None covers both an unknown id and a missing instance, so callers cannot tell them apart.
    /// </summary>
    public static AssetLoadState GetAssetLoaderState(uint id) => Imp?.GetAssetLoaderState(id) ?? AssetLoadState.None;

    /// <summary>
    /// An id that is no longer known answers true: with no loader behind it, nothing is holding the
    /// asset.
    /// </summary>
    public static bool GetAssetLoaderCanRelease(uint id) => Imp?.GetAssetLoaderCanRelease(id) ?? true;

    public static int GetAssetLoaderRefCount(uint id) => Imp?.GetAssetLoaderRefCount(id) ?? 0;

    public static EngineObject[]? GetAssetLoaderRefObjects(uint id) => Imp?.GetAssetLoaderRefObjects(id);

    /// <summary>
    /// The implementation empties the list before filling it, but with a null Imp the list keeps
    /// its old contents.
    /// </summary>
    public static void GetAssetLoaderRefObjects(uint id, List<EngineObject>? list) => Imp?.GetAssetLoaderRefObjects(id, list);

    public static void SetAssetLoaderReleaseParameter(uint id, ReleaseParameter? param) => Imp?.SetAssetLoaderReleaseParameter(id, param);

    public static ReleaseParameter? GetAssetLoaderReleaseParameter(uint id) => Imp?.GetAssetLoaderReleaseParameter(id);

    public static void AddAssetLoaderCompleteAction(uint id, Action<uint, EngineObject?>? callback) => Imp?.AddAssetLoaderCompleteAction(id, callback);

    public static void RemoveAssetLoaderCompleteAction(uint id, Action<uint, EngineObject?>? callback) => Imp?.RemoveAssetLoaderCompleteAction(id, callback);

    public static void AddAssetLoaderProgressAction(uint id, Action<float>? callback) => Imp?.AddAssetLoaderProgressAction(id, callback);

    public static void RemoveAssetLoaderProgressAction(uint id, Action<float>? callback) => Imp?.RemoveAssetLoaderProgressAction(id, callback);

    // Queues.
    public static uint LoadAssetQueueAsync(IList<string>? paths, AssetQueueLoadType loadType, IList<Type>? listTypes,
        Action<string, uint, EngineObject?>? onOneAssetLoadFinished, Action<int, int>? onAssetQueueLoadProgress, Action<bool>? onAssetQueueLoadFinished)
        => Imp?.LoadAssetQueueAsync(paths, loadType, listTypes, onOneAssetLoadFinished, onAssetQueueLoadProgress, onAssetQueueLoadFinished) ?? 0;

    /// <summary>
    /// An id that is unknown or whose queue has been unregistered is ignored.
    /// </summary>
    public static void CancelAssetQueueLoad(uint id) => Imp?.CancelAssetQueueLoad(id);

    // Scenes.
    public static uint LoadScene(string scenePath, LoadSceneMode mode) => Imp?.LoadScene(scenePath, mode) ?? 0;

    public static uint LoadSceneAsync(string scenePath, LoadSceneMode mode, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
        => Imp?.LoadSceneAsync(scenePath, mode, onSceneLoaded, onSceneLoadProgress) ?? 0;

    public static LoadSceneRequest? LoadSceneAsync(string scenePath, LoadSceneMode mode) => Imp?.LoadSceneAsyncRequest(scenePath, mode);

    /// <summary>
    /// Null means no operation was started, so check it before waiting on the result.
    /// </summary>
    public static AsyncOperation? UnloadSceneAsync(uint id) => Imp?.UnloadSceneAsync(id);

    public static AsyncOperation? UnloadSceneAsync(string scenePath) => Imp?.UnloadSceneAsync(scenePath);

    public static AssetLoadState GetSceneLoadState(string scenePath) => Imp?.GetSceneLoadState(scenePath) ?? AssetLoadState.None;

    public static AssetLoadState GetSceneLoadState(uint id) => Imp?.GetSceneLoadState(id) ?? AssetLoadState.None;

    public static void AddSceneLoadAction(uint id, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress) => Imp?.AddSceneLoadAction(id, onSceneLoaded, onSceneLoadProgress);

    public static void RemoveSceneLoadAction(uint id, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress) => Imp?.RemoveSceneLoadAction(id, onSceneLoaded, onSceneLoadProgress);

    // Bundles and remote loading.
    public static void AddFileReleaseParam(string path, ReleaseParameter parameter) => Imp?.AddFileReleaseParam(path, parameter);

    public static void SetRemoteLoadURL(string url) => Imp?.SetRemoteLoadURL(url);

    public static void SetRemoteLoadRetryCount(int count) => Imp?.SetRemoteLoadRetryCount(count);

    /// <summary>
    /// False also stands for an uninitialised instance, not just for a missing bundle.
    /// </summary>
    public static bool IsAssetFileExist(string path, bool includeDependencies) => Imp?.IsAssetFileExist(path, includeDependencies) ?? false;

    /// <summary>
    /// Lets the expression-bodied overloads set their out id and return null in one expression when
    /// there is no instance.
    /// </summary>
    private static EngineObject? Fail(out uint id)
    {
        id = 0;
        return null;
    }

    private static void AddCount(uint id, int refCount)
    {
        // Goes through AddRefCount one at a time, so each step also revives a loader that is
        // waiting for release. A refCount of 3 makes three calls; 0 or less makes none.
        for (var i = 0; i < refCount; i++)
        {
            AddRefCount(id);
        }
    }
}
