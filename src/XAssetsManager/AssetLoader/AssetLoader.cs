/*
 * Drives one asset from path to loaded object, either at once through `Load` or over several
 * updates through `LoadAsync` and `OnUpdate`. Both ways resolve the path to a bundle and an asset
 * name, bind the bundle's loader in `LoadFileLoader`, and finish in `OnLoadCompleted`, which sets
 * the final state and calls the subscribers. An asynchronous load makes progress only while
 * `OnUpdate` is called: it waits for the bundle first, then polls the asset request. The asset
 * manager must be set through `Resources` before a path is resolved. The watcher's holders decide
 * `CanRelease`, `Unload` returns the bundle reference, and the pool methods wipe the rest for
 * reuse.
 */
using System;
using System.Globalization;
using XAssetsManager.FileLoader;
using Engine.Pool;
using XAssetsManager.ReleaseSystem;
using XAssetsManager.Utils;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.AssetLoader;

using PathResolver = XAssetsManager.PathResolver.PathResolver;

/// <summary>One requested asset path: resolves it, binds its bundle loader, loads the asset and counts holders.</summary>
public sealed class AssetLoader : IPool, IUpdate, IDisposable
{
    public DelegateList<float> OnLoadProgress = DelegateList<float>.CreateWithGlobalCache();
    public DelegateList<uint, EngineObject?> OnLoadComplete = DelegateList<uint, EngineObject?>.CreateWithGlobalCache();
    public uint ID;
    public string Path = string.Empty;
    public ReleaseParameter? ReleaseParameter;
    public float LoadProgress;
    private AssetLoadState m_loadState;
    private AssetStateType m_stateType;
    public EngineObject? LoadedObject;
    private XResourcesImp? m_resources;
    /// <summary>
    /// Holds one bundle reference while set. `Reset` leaves it alone, so `Unload` can still return
    /// that reference after a failed load.
    /// </summary>
    private IFileLoader? m_fileloader;
    private ReferenceWatcher m_watcher = new();
    private FileRequest? m_abRequest;
    /// <summary>
    /// First phase of an asynchronous load, the wait for the bundle; `m_abRequest` is the second,
    /// the asset itself. `OnUpdate` clears this one before it starts the other.
    /// </summary>
    private ABAsyncLoadOperation? m_abLoadOperation;
    private Type? m_assetType;
    private string? m_assetName;
    private string? m_abPath;

    /// <summary>Raised by <see cref="Unload"/>; the facade forgets and recycles the loader.</summary>
    public event Action<AssetLoader>? OnUnloadAction;

    public AssetLoadState LoadState
    {
        get => m_loadState;
        set
        {
            m_loadState = value;
            if (value is AssetLoadState.Loaded or AssetLoadState.LoadFailed)
            {
                // The request has served its purpose once the state is final. `Reset` writes the
                // field directly and clears the request itself.
                m_abRequest = null;
            }
        }
    }

    public AssetStateType StateType
    {
        get => m_stateType;
        set => m_stateType = value;
    }

    public XResourcesImp? Resources
    {
        get => m_resources;
        set => m_resources = value;
    }

    public ReferenceWatcher Watcher => m_watcher;

    /// <summary>The bound bundle loader, or null.</summary>
    public IFileLoader? FileLoader => m_fileloader;

    /// <summary>Loads synchronously; callbacks added since the last completion fire.</summary>
    public EngineObject? Load(string filePath, Type? type = null)
    {
        m_assetType = type ?? typeof(EngineObject);
        m_stateType = AssetStateType.Running;
        // A pending asynchronous load is left to finish on its own; this caller gets null and no
        // callback fires.
        if (m_loadState == AssetLoadState.Loading)
        {
            XLog.LogError("current is async load, can't sync load asset");
            return null;
        }

        try
        {
            // A loaded asset skips straight to completion, which serves callbacks added since and
            // returns the same object.
            if (m_loadState != AssetLoadState.Loaded)
            {
                Path = filePath;
                if (!PathResolver.Resolve(Res, filePath, out var abPath, out var assetName, true))
                {
                    return null;
                }

                m_abPath = abPath;
                m_assetName = assetName;
                LoadedObject = LoadFileLoader(abPath, async: false) ? m_fileloader!.LoadAsset(assetName, m_assetType) : null;
            }

            OnLoadCompleted(LoadedObject);
        }
        catch (Exception e)
        {
            // Clears subscribers, holders and state before rethrowing, so the loader isn't left
            // half loaded.
            Reset();
            XLog.LogException(e);
            throw;
        }

        return LoadedObject;
    }

    /// <summary>Typed synchronous load; fails with a cast error on a mismatch.</summary>
    public T Load<T>(string filePath) where T : EngineObject => (T)Load(filePath, typeof(T))!;

    /// <summary>Starts (or joins) an asynchronous load.</summary>
    public void LoadAsync(string filePath, Type? type = null)
    {
        m_assetType = type ?? typeof(EngineObject);
        m_stateType = AssetStateType.Running;
        switch (m_loadState)
        {
            case AssetLoadState.Loaded:
                // Completes inside this call, so a subscriber must be added before `LoadAsync` to
                // be told now.
                OnLoadCompleted(LoadedObject);
                return;
            case AssetLoadState.Loading:
            case AssetLoadState.LoadFailed:
                return;
        }

        Path = filePath;
        if (!PathResolver.Resolve(Res, filePath, out var abPath, out var assetName, true))
        {
            return;
        }

        m_abPath = abPath;
        m_assetName = assetName;
        // True only when the bundle is already in memory; otherwise the asset request waits for
        // `OnUpdate`.
        if (LoadFileLoader(abPath, async: true))
        {
            m_abRequest = m_fileloader!.LoadAssetAsync(assetName, m_assetType);
        }

        // No bound loader counts as a failure, and so does a ready bundle that gave no request.
        // Any other state means the bundle is still on its way.
        var fileState = m_fileloader?.LoadState ?? FileLoadState.Failed;
        if (fileState == FileLoadState.Failed || (fileState == FileLoadState.AllLoaded && m_abRequest is null))
        {
            OnLoadCompleted(null);
            return;
        }

        // The load holds itself, so `CanRelease` can't answer true for want of holders midway.
        // Each finishing branch of `OnUpdate` takes this one back.
        m_watcher.AddCount(1);
        LoadState = AssetLoadState.Loading;
    }

    /// <summary>Typed asynchronous load.</summary>
    public void LoadAsync<T>(string filePath) where T : EngineObject => LoadAsync(filePath, typeof(T));

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (m_loadState != AssetLoadState.Loading)
        {
            return;
        }

        var wait = m_abLoadOperation;
        if (wait is not null)
        {
            var state = wait.Loader.LoadState;
            if (state == FileLoadState.Failed)
            {
                m_abLoadOperation = null;
                OnLoadCompleted(null);
                // Dropped after the callbacks, so the load's own hold still counts while a
                // subscriber adds its own.
                m_watcher.SubCount(1);
                return;
            }

            if (state == FileLoadState.AllLoaded)
            {
                m_abLoadOperation = null;
                // The bundle has arrived. The new request is polled further down in this same
                // update.
                m_abRequest = m_fileloader?.LoadAssetAsync(m_assetName!, m_assetType!);
                if (m_abRequest is null)
                {
                    OnLoadCompleted(null);
                    m_watcher.SubCount(1);
                    return;
                }
            }
        }

        var request = m_abRequest;
        if (request is null)
        {
            return;
        }

        OnProgress(request.progress, remove: false);
        if (request.isDone)
        {
            // The finishing update reports progress twice: the call above keeps the subscribers,
            // this one lets them go.
            OnProgress(request.progress, remove: true);
            LoadedObject = request.asset;
            OnLoadCompleted(LoadedObject);
            m_watcher.SubCount(1);
        }
    }

    public void AddRefObj(EngineObject? obj) => m_watcher.Add(obj);

    public void RemoveRefObj(EngineObject? obj) => m_watcher.Remove(obj);

    public void AddRefCount(int n = 1) => m_watcher.AddCount(n);

    public void SubRefCount(int n = 1) => m_watcher.SubCount(n);

    /// <summary>Failed loaders always; otherwise running and unheld.</summary>
    public bool CanRelease()
    {
        if (m_loadState == AssetLoadState.LoadFailed)
        {
            return true;
        }

        // A recycled loader is Sleeping and stays so until the next load call, so an empty watcher
        // alone doesn't make it releasable.
        return m_stateType == AssetStateType.Running && m_watcher.IsEmpty();
    }

    /// <summary>Raises the unload event, then drops the bundle reference.</summary>
    public void Unload()
    {
        // The handler may recycle this loader, so the field is emptied first and the local keeps
        // the bundle loader for the release below. A reused loader can then bind a new bundle.
        var fileLoader = m_fileloader;
        m_fileloader = null;
        OnUnloadAction?.Invoke(this);
        fileLoader?.SubReferenceCount();
    }

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[AssetLoader]  ID:{0}, Path:{1}, LoadState:{2}, StateType:{3} Watcher:{4} FileLoader:{5}",
            ID, Path, m_loadState, m_stateType, m_watcher, m_fileloader?.MessageInfo() ?? string.Empty);

    public void GetFromPool() => Reset();

    public void Recycle()
    {
        m_stateType = AssetStateType.Sleeping;
        Reset();
    }

    /// <summary>
    /// Final, unlike `Recycle`: the callback lists and watcher become null, so the loader can't
    /// load again. The bundle reference is returned by `Unload`, not here.
    /// </summary>
    public void Dispose()
    {
        OnLoadProgress?.Clear();
        OnLoadComplete?.Clear();
        OnLoadProgress = null!;
        OnLoadComplete = null!;
        OnUnloadAction = null;
        LoadedObject = null;
        m_resources = null;
        m_fileloader = null;
        m_watcher = null!;
        m_abRequest = null;
    }

    /// <summary>
    /// In `Load` this exception is logged and rethrown after a reset; in `LoadAsync` it goes
    /// straight to the caller.
    /// </summary>
    private XResourcesImp Res => m_resources ?? throw new InvalidOperationException("The asset loader has no asset manager.");

    /// <summary>
    /// Leaves the bundle loader, asset manager, state type and unload event as they are; `Recycle`
    /// sets the state type itself.
    /// </summary>
    private void Reset()
    {
        m_watcher?.Reset();
        OnLoadProgress?.Clear();
        OnLoadComplete?.Clear();
        m_loadState = AssetLoadState.None;
        LoadedObject = null;
        ID = 0;
        Path = string.Empty;
        ReleaseParameter = null;
        m_abRequest = null;
        m_abLoadOperation = null;
        m_assetType = null;
        m_assetName = null;
        m_abPath = null;
        LoadProgress = 0f;
    }

    // Binds the bundle loader once and always adds one reference to it, even when its load failed.
    private bool LoadFileLoader(string abPath, bool async)
    {
        // Already bound: returning here keeps the count at one reference per binding.
        if (m_fileloader is not null)
        {
            return false;
        }

        var loader = Res.GetFileLoader(abPath);
        if (loader is null)
        {
            return false;
        }

        m_fileloader = loader;
        if (async)
        {
            loader.LoadAsync(abPath, out m_abLoadOperation);
        }
        else
        {
            loader.LoadSync(abPath);
        }

        loader.AddReferenceCount();
        return loader.LoadState == FileLoadState.AllLoaded;
    }

    private void OnLoadCompleted(EngineObject? obj)
    {
        // The state is set before the callbacks, so subscribers see the final one. A null object
        // means failure, even when the bundle loaded well.
        LoadState = obj ? AssetLoadState.Loaded : AssetLoadState.LoadFailed;
        OnLoadComplete.Invoke(ID, obj, true);
    }

    private void OnProgress(float progress, bool remove)
    {
        LoadProgress = progress;
        OnLoadProgress.Invoke(progress, remove);
    }
}
