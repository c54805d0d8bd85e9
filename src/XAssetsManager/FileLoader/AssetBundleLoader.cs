/*
 * Manages the life of one asset bundle, with LoadState deciding what each call may do. LoadSync
 * opens the bundle and then loads its dependencies, while LoadAsync starts the dependencies first,
 * opens the local file and falls back to a download when that fails and remote loading is
 * available. Pending asynchronous work is settled by OnUpdate, which polls the dependency
 * operations, and by OnRemoteCompleted, which handles the download's end, so OnUpdate must keep
 * being called while dependencies are pending. Each dependency added is held by one reference
 * count, which Unload gives back before it closes the bundle and its stream.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine.Bundles;
using Engine.Storage;
using XAssetsManager.PathResolver;
using Engine.Pool;
using XAssetsManager.Utils;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.FileLoader;

using PathResolver = XAssetsManager.PathResolver.PathResolver;

/// <summary>Owns one engine bundle: opens it (plain or scrambled), holds its dependencies, serves its assets.</summary>
public sealed class AssetBundleLoader : IFileLoader, IUpdate, IPool, IDisposable
{
    private const int DEP_OPERATIONS_CAPACITY = 5;

    private readonly XResourcesImp m_res;
    private AssetBundle? m_assetBundle;
    private List<IFileLoader>? m_listDepLoader;
    /// <summary>
    /// Holders of this bundle: other loaders through the count, engine objects through the set.
    /// </summary>
    private readonly ReferenceWatcher m_watcher = new();
    private List<ABAsyncLoadOperation>? m_listDepOperations;
    /// <summary>
    /// Shared wait object: callers that ask again while the load is pending receive this same
    /// instance.
    /// </summary>
    private ABAsyncLoadOperation? m_selfLoadOp;
    /// <summary>
    /// Backing stream of a scrambled bundle, kept open as long as the bundle; plain builds leave it
    /// null.
    /// </summary>
    private Stream? m_abStream;
    private readonly Action<bool, string?> m_onRemoteCompleted;

    public AssetBundleLoader(XResourcesImp res)
    {
        ArgumentNullException.ThrowIfNull(res);
        m_res = res;
        m_onRemoteCompleted = OnRemoteCompleted;
    }

    public string Path { get; private set; } = string.Empty;

    /// <summary>
    /// PreRelease is never assigned in this class; it arrives through this setter, and the next
    /// load call turns it back into AllLoaded.
    /// </summary>
    public FileLoadState LoadState { get; set; }

    /// <summary>
    /// Reading this also prunes destroyed objects from the watcher. A loader still waiting for its
    /// file or dependencies can't be released, even with no holder.
    /// </summary>
    public bool CanRelease => (LoadState == FileLoadState.AllLoaded || LoadState == FileLoadState.Failed) && m_watcher.IsEmpty();

    public ReferenceWatcher Watcher => m_watcher;

    public List<IFileLoader>? ListDepLoader => m_listDepLoader;

    /// <summary>The open engine bundle, or null.</summary>
    public AssetBundle? Bundle => m_assetBundle;

    /// <summary>
    /// Raised in the middle of Unload, when the bundle and stream are already out of the fields but
    /// not yet closed.
    /// </summary>
    public event Action<IFileLoader>? OnUnloadAction;

    public event Action<IFileLoader>? OnReloadAction;

    public void LoadSync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // A loader awaiting release still has its bundle, so it is revived without reopening the
        // file, and subscribers are told.
        if (LoadState == FileLoadState.PreRelease)
        {
            LoadState = FileLoadState.AllLoaded;
            OnReloadAction?.Invoke(this);
            return;
        }

        // Any other state means a load was already begun or has failed; the call neither waits for
        // it nor retries it.
        if (LoadState != FileLoadState.None)
        {
            return;
        }

        // Must precede Open, which uses Path to look up the key and the file name of a scrambled
        // bundle.
        Path = path;
        LoadState = FileLoadState.Loading;
        m_assetBundle = Open(PathResolver.GetAssetBundlePath(path, false, true), checkExists: false);
        if (m_assetBundle is null)
        {
            XLog.LogError("AssetBundle Load failed :  Path:" + path);
            LoadState = FileLoadState.Failed;
            return;
        }

        // Depends on this bundle alone: a dependency that fails below leaves this loader
        // AllLoaded.
        LoadState = FileLoadState.AllLoaded;
        var deps = m_res.GetAllDependencies(path);
        if (deps is null)
        {
            return;
        }

        m_listDepLoader ??= new List<IFileLoader>(deps.Count);
        m_listDepLoader.Clear();
        foreach (var dep in deps)
        {
            var loader = m_res.GetFileLoader(dep);
            if (loader is null)
            {
                continue;
            }

            loader.LoadSync(dep);
            AddDependencies(loader);
        }
    }

    public bool LoadAsync(string path, out ABAsyncLoadOperation? operation)
    {
        ArgumentNullException.ThrowIfNull(path);
        operation = null;
        switch (LoadState)
        {
            // Still pending, so false tells the caller to wait on the shared operation.
            case FileLoadState.SelfLoaded:
            case FileLoadState.AsyncLoading:
                operation = m_selfLoadOp;
                return false;
            case FileLoadState.PreRelease:
                LoadState = FileLoadState.AllLoaded;
                OnReloadAction?.Invoke(this);
                return true;
            case FileLoadState.None:
                break;
            // Loading, AllLoaded and Failed end here with true and no operation, so a failed
            // loader isn't retried while it stays in that state.
            default:
                return true;
        }

        m_listDepOperations ??= new List<ABAsyncLoadOperation>(DEP_OPERATIONS_CAPACITY);
        m_listDepOperations.Clear();
        Path = path;
        // Set before the dependencies are visited, so a chain that leads back to this loader hits
        // the default case above instead of recursing without end.
        LoadState = FileLoadState.Loading;
        var deps = m_res.GetAllDependencies(path);
        if (deps is not null)
        {
            m_listDepLoader ??= new List<IFileLoader>(deps.Count);
            m_listDepLoader.Clear();
            foreach (var dep in deps)
            {
                var loader = m_res.GetFileLoader(dep);
                if (loader is null)
                {
                    continue;
                }

                // Waits are collected for dependencies that report themselves pending; the
                // reference below is taken either way.
                if (!loader.LoadAsync(dep, out var depOp) && depOp is not null)
                {
                    m_listDepOperations.Add(depOp);
                }

                AddDependencies(loader);
            }
        }

        // Tries the local file first; the existence check lets a missing one return null without
        // an open attempt.
        m_assetBundle = Open(PathResolver.GetAssetBundlePath(path, false, true), checkExists: true);
        if (m_assetBundle is null)
        {
            if (m_res.RemoteLoadIsValid())
            {
                // State first: a download that fails at once completes inside the call.
                m_selfLoadOp = new ABAsyncLoadOperation(this);
                operation = m_selfLoadOp;
                LoadState = FileLoadState.AsyncLoading;
                m_res.Download(path, m_onRemoteCompleted);
                // True if the download has already settled the load as AllLoaded or Failed inside
                // the call. Otherwise the caller waits, also when the file has arrived but
                // dependencies are pending (SelfLoaded).
                return LoadState != FileLoadState.AsyncLoading && LoadState != FileLoadState.SelfLoaded;
            }

            // Dependencies counted above stay held until Unload gives them back.
            LoadState = FileLoadState.Failed;
            return true;
        }

        if (m_listDepOperations.Count == 0)
        {
            LoadState = FileLoadState.AllLoaded;
        }
        else
        {
            m_selfLoadOp = new ABAsyncLoadOperation(this);
            operation = m_selfLoadOp;
            // The bundle is open but its dependencies aren't ready; OnUpdate moves the state on to
            // AllLoaded.
            LoadState = FileLoadState.SelfLoaded;
        }

        return true;
    }

    /// <summary>
    /// Pairs each list entry with one reference. A loader added twice is counted twice, and Unload
    /// subtracts twice to match.
    /// </summary>
    public void AddDependencies(IFileLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        m_listDepLoader ??= new List<IFileLoader>();
        m_listDepLoader.Add(loader);
        loader.AddReferenceCount();
    }

    public void AddReferenceCount() => m_watcher.AddCount(1);

    /// <summary>
    /// The watcher stops at zero, so a surplus release at 0 leaves 0 and can't cancel out a later
    /// hold.
    /// </summary>
    public void SubReferenceCount() => m_watcher.SubCount(1);

    public void Unload()
    {
        if (m_listDepLoader is not null)
        {
            for (var i = 0; i < m_listDepLoader.Count; i++)
            {
                m_listDepLoader[i].SubReferenceCount();
            }
        }

        // Recycling (through the facade's handler) resets the loader, so keep what must be closed.
        var bundle = m_assetBundle;
        var stream = m_abStream;
        m_assetBundle = null;
        m_abStream = null;
        OnUnloadAction?.Invoke(this);
        // The bundle goes before the stream, since it was loaded from that stream.
        bundle?.Unload(m_res.UnloadAllLoadedObjects);
        stream?.Dispose();
    }

    public EngineObject? LoadAsset(string fileName) => LoadAsset(fileName, typeof(EngineObject));

    public EngineObject? LoadAsset(string fileName, Type type)
    {
        if (m_assetBundle is null)
        {
            XLog.LogError("assetbundle is null, can not load asset. ABPath:" + Path + ", Asset:" + fileName);
            return null;
        }

        return m_assetBundle.LoadAsset(fileName, type ?? typeof(EngineObject));
    }

    /// <summary>
    /// Null passes through the cast when the bundle isn't open, so callers must check the result
    /// despite its non-null type.
    /// </summary>
    public T LoadAsset<T>(string fileName) where T : EngineObject => (T)LoadAsset(fileName, typeof(T))!;

    public FileRequest? LoadAssetAsync(string fileName) => LoadAssetAsync(fileName, typeof(EngineObject));

    public FileRequest? LoadAssetAsync<T>(string fileName) where T : EngineObject => LoadAssetAsync(fileName, typeof(T));

    public FileRequest? LoadAssetAsync(string fileName, Type type)
    {
        // Returns null without logging, as these are passing states: in SelfLoaded the bundle is
        // open, but assets may need dependencies that are still loading.
        if (LoadState is FileLoadState.Loading or FileLoadState.SelfLoaded)
        {
            return null;
        }

        if (m_assetBundle is null)
        {
            XLog.LogError("assetbundle is null, can not load asset. ABPath:" + Path + ", Asset:" + fileName);
            return null;
        }

        return new FileRequest(new ABFileResponse(m_assetBundle.LoadAssetAsync(fileName, type ?? typeof(EngineObject))));
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var ops = m_listDepOperations;
        if (ops is null || ops.Count == 0)
        {
            return;
        }

        // Dropping the waits keeps the failure final; otherwise the last finished dependency would
        // turn Failed into AllLoaded below.
        if (LoadState == FileLoadState.Failed)
        {
            ops.Clear();
            return;
        }

        // Walks backwards so that removing an entry doesn't shift those still to be visited.
        // IsDone covers failed dependencies too, so one of them can't block this loader for ever.
        for (var i = ops.Count - 1; i >= 0; i--)
        {
            if (ops[i].IsDone)
            {
                ops.RemoveAt(i);
            }
        }

        // A loader still fetching its own file stays AsyncLoading; the download's end settles it.
        if (ops.Count == 0 && LoadState != FileLoadState.AsyncLoading)
        {
            LoadState = FileLoadState.AllLoaded;
        }
    }

    public string MessageInfo()
        => string.Format(CultureInfo.InvariantCulture, "[ABLoader]: Path:{0}, LoadState:{1}, Watcher:{2} DepLoader:{3}",
            Path, LoadState, m_watcher, m_listDepLoader?.Count ?? 0);

    public override string ToString() => MessageInfo();

    public void GetFromPool()
    {
    }

    /// <summary>
    /// Clears state but closes nothing: Unload has moved the bundle and stream to locals before its
    /// handlers can recycle the loader.
    /// </summary>
    public void Recycle()
    {
        m_listDepLoader?.Clear();
        m_listDepOperations?.Clear();
        m_selfLoadOp = null;
        m_watcher.Reset();
        LoadState = FileLoadState.None;
        Path = string.Empty;
    }

    /// <summary>
    /// Closes the bundle and stream directly, without raising OnUnloadAction.
    /// </summary>
    public void Dispose()
    {
        m_assetBundle?.Unload(m_res.UnloadAllLoadedObjects);
        m_assetBundle = null;
        m_abStream?.Dispose();
        m_abStream = null;
    }

    private void OnRemoteCompleted(bool success, string? error)
    {
        // Ignores a download that ends after the loader has left AsyncLoading, for instance
        // because it was recycled meanwhile.
        if (LoadState != FileLoadState.AsyncLoading)
        {
            return;
        }

        if (!success)
        {
            LoadState = FileLoadState.Failed;
            return;
        }

        m_assetBundle = Open(PathResolver.GetAssetBundlePath(Path, true, false), checkExists: false);
        // With two dependencies still pending the state becomes SelfLoaded and OnUpdate finishes
        // the job; if they all ended during the download, it is AllLoaded at once.
        LoadState = m_listDepOperations is { Count: > 0 } ? FileLoadState.SelfLoaded : FileLoadState.AllLoaded;
    }

    // Plain builds open the file (or package path) directly; scrambled builds go through a descrambling stream.
    private AssetBundle? Open(string fullPath, bool checkExists)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            return null;
        }

        if (!m_res.EncryptedAB)
        {
            // Cheap index lookup instead of a probe open, so a missing file goes quietly to remote loading.
            if (checkExists && !PackagePath.Exists(fullPath))
            {
                return null;
            }

            return AssetBundle.LoadFromFile(fullPath);
        }

        // Looked up by the bundle's own path, not by the full file path, so Path must already be
        // set.
        var key = m_res.GetAssetBundleHash(Path) ?? string.Empty;
        var inPackage = Utils.Utils.CheckFileInAndroidStreamingAssetsFolder(fullPath);
        if (checkExists && !Utils.Utils.IsABFileExist(inPackage ? string.Empty : fullPath, Path.ToLowerInvariant(), searchInAPK: inPackage))
        {
            return null;
        }

        Stream stream;
        try
        {
            // Package files are read by lower-case bundle name, files outside the package by full
            // path.
            stream = inPackage ? new ABMemoryStream(Path.ToLowerInvariant(), key) : new ABStream(fullPath, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // File and access errors become a null bundle, which the callers treat as not loaded;
            // other exceptions propagate.
            XLog.LogException(e);
            return null;
        }

        AssetBundle? bundle;
        try
        {
            bundle = AssetBundle.LoadFromStream(stream);
        }
        catch (Exception e) when (e is IOException or IndexOutOfRangeException)
        {
            XLog.LogException(e);
            bundle = null;
        }

        if (bundle is null)
        {
            // No field holds the stream yet, so it must be closed here or its file would stay
            // open.
            stream.Dispose();
            return null;
        }

        // Stored on success alone; from here Unload or Dispose closes it.
        m_abStream = stream;
        return bundle;
    }
}
