/*
 * Runs the asset manager through a lazily built singleton. Reading Instance builds the object and
 * runs Setup, which hooks the engine's frame callback and creates the subsystems, loader pools and
 * lookup tables. InitManifest must then succeed before bundle mode counts as initialised. Each
 * frame OnUpdate steps the loaders and passes releasable ones to the release system, whose
 * notifications come back here to unload them; a loader's unload event then removes it from the
 * tables and recycles it into its pool. The tables and pools are shared by these steps and have no
 * lock.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets;
using Engine.Bundles;
using Engine.Core;
using Engine.Hosting;
using XAssetsManager.AssetLoader;
using XAssetsManager.FileLoader;
using XAssetsManager.Manifest;
using Engine.Pool;
using XAssetsManager.Scene;
using XAssetsManager.Utils;
using AssetLoaderType = XAssetsManager.AssetLoader.AssetLoader;
using PathResolverApi = XAssetsManager.PathResolver.PathResolver;
using ReleaseSystemType = XAssetsManager.ReleaseSystem.ReleaseSystem;
using RemoteLoadSystemType = XAssetsManager.RemoteLoadSystem.RemoteLoadSystem;

namespace XAssetsManager;

/// <summary>The asset manager's single instance behind <see cref="XResources"/>: manifest, loaders, release, scenes, remote.</summary>
public sealed partial class XResourcesImp : IDisposable
{
    public const int DEFAULT_POOL_CAPACITY = 30;
    public const int DEFAULT_POOL_QUEUE_CAPACITY = 10;
    public const string CONFIG_BUNDLE_NAME = "abconfig.ab";
    public const string CONFIG_ASSET_NAME = "Assets/abconfig.bytes";

    /// <summary>
    /// Neither static is guarded by a lock, so creating and tearing down the instance belong on one
    /// thread.
    /// </summary>
    private static XResourcesImp? s_instance;
    private static bool s_disposing;

    private IABManifest? m_abManifest;
    /// <summary>
    /// Copied from the configuration by InitManifest and put back to false by Dispose.
    /// </summary>
    public bool EncryptedAB;
    public bool UnloadAllLoadedObjects = true;
    private XResourceFrameHooks? m_frameHooks;
    private ReleaseSystemType? m_releaseSystem;
    private SceneSystem? m_sceneSystem;
    private RemoteLoadSystemType? m_remoteLoadSystem;
    private PoolMananger<AssetLoaderType>? m_assetLoaderPool;
    private PoolMananger<AssetBundleLoader>? m_fileLoaderPool;
    private PoolMananger<AssetQueueLoader>? m_assetQueueLoaderPool;
    private Dictionary<string, AssetLoaderType>? m_dicPathToAssetLoaders;
    private Dictionary<uint, AssetLoaderType>? m_dicIDToAssetLoaders;
    private Dictionary<string, IFileLoader>? m_dicLoadedFileLoaders;
    private Dictionary<uint, AssetQueueLoader>? m_dicIDToAssetQueueLoaders;
    private Action<IFileLoader>? m_onFileLoaderUnloadAction;
    private Action<IFileLoader>? m_onFileLoaderReloadAction;
    private Action<AssetLoaderType>? m_onAssetLoaderUnloadAction;
    private Action<AssetQueueLoader>? m_onAssetQueueLoaderUnloadAction;
    /// <summary>
    /// Starts at 1 because the scene methods return 0 to say that a load was refused.
    /// </summary>
    private uint m_instanceID = 1;
    private RuntimeMode m_runtimeMode;
    private readonly Action<float, float> m_onUpdate;

    private XResourcesImp()
    {
        // One delegate is kept for the object's life, so Setup and Dispose add and remove the same
        // handler.
        m_onUpdate = OnUpdate;
    }

    /// <summary>The instance, created and set up on first use; null while it is being torn down.</summary>
    public static XResourcesImp? Instance
    {
        get
        {
            // Covers code that asks for the instance while Dispose is running: it gets null and a
            // logged error instead of the object being torn down. Existing has no such check and
            // still returns that object.
            if (s_disposing)
            {
                EngineRuntime.CurrentOrNull?.Log.Error("disposing, can't get instance");
                return null;
            }

            if (s_instance is null)
            {
                var imp = new XResourcesImp();
                // Stored before Setup runs, so a read of Instance from inside Setup finds this
                // object instead of building a second one and recursing.
                s_instance = imp;
                imp.Setup();
            }

            return s_instance;
        }
    }

    /// <summary>The existing instance without creating one.</summary>
    public static XResourcesImp? Existing => s_instance;

    /// <summary>The runtime mode; outside a running engine it reads and stores <see cref="RuntimeMode.Fast"/>.</summary>
    public RuntimeMode RuntimeMode
    {
        // The engine is checked on each read as well as on each write. If AssetBundle was stored
        // and the engine then goes away, this reads Fast although the field is unchanged.
        get => IsPlaying ? m_runtimeMode : RuntimeMode.Fast;
        set => m_runtimeMode = IsPlaying ? value : RuntimeMode.Fast;
    }

    /// <summary>The manifest, null until the configuration is read.</summary>
    public IABManifest? ABManifest => m_abManifest;

    /// <summary>In bundle modes the manifest is present; in fast mode always.</summary>
    public bool IsInitialized => RuntimeMode is RuntimeMode.AssetBundle or RuntimeMode.Virtual ? m_abManifest is not null : true;

    public ReleaseSystemType? ReleaseSystem => m_releaseSystem;

    public SceneSystem? SceneSystem => m_sceneSystem;

    public RemoteLoadSystemType? RemoteLoadSystem => m_remoteLoadSystem;

    /// <summary>The hook component driving the instance, or null outside a running engine.</summary>
    public XResourceFrameHooks? FrameHooks => m_frameHooks;

    /// <summary>Living and pending asset loaders.</summary>
    public int AssetLoaderCount => m_dicIDToAssetLoaders?.Count ?? 0;

    /// <summary>Registered bundle loaders.</summary>
    public int FileLoaderCount => m_dicLoadedFileLoaders?.Count ?? 0;

    /// <summary>Registered queue loaders.</summary>
    public int QueueLoaderCount => m_dicIDToAssetQueueLoaders?.Count ?? 0;

    private static bool IsPlaying => EngineRuntime.CurrentOrNull is not null;

    /// <summary>Reads the configuration and builds the manifest once; errors reach the caller.</summary>
    public void InitManifest()
    {
        // A second call after success does nothing, and neither does a call outside bundle mode.
        // Without a running engine the mode reads Fast, so no configuration is looked for.
        if (m_abManifest is not null || RuntimeMode != RuntimeMode.AssetBundle)
        {
            return;
        }

        // The persistent folder is tried first, so a configuration there overrides the one in the
        // streaming folder. The name is appended without a separator, so both base paths have to
        // end with one.
        var candidate = PathResolverApi.PersistentAssetBundlePath + CONFIG_BUNDLE_NAME;
        if (!File.Exists(candidate))
        {
            // The fallback is not tested with File.Exists; whether the engine can open it decides,
            // and a null bundle on the next step becomes a FileNotFoundException carrying this
            // path.
            candidate = PathResolverApi.StreamingAssetsBundlePath + CONFIG_BUNDLE_NAME;
        }

        var bundle = AssetBundle.LoadFromFile(candidate) ?? throw new FileNotFoundException("The asset configuration bundle cannot be opened.", candidate);
        XABConfig config;
        try
        {
            var text = bundle.LoadAsset(CONFIG_ASSET_NAME, typeof(TextAsset)) as TextAsset
                ?? throw new InvalidDataException("The asset configuration bundle holds no " + CONFIG_ASSET_NAME + ".");

            // Descrambling works in place: keep the engine's copy of the bytes untouched.
            var transfer = new DataTransfer((byte[])text.Bytes.Clone(), null);
            config = new XABConfig();
            config.Deserialize(transfer);
        }
        finally
        {
            // Runs on success and on failure, so a missing asset or a parse error does not leave
            // the bundle open. The configuration was parsed from a cloned array and does not need
            // the bundle any longer.
            bundle.Unload(true);
        }

        EncryptedAB = config.EncryptedAB;
        var manifest = new XABManifest(config);
        // Set only after parsing and construction have succeeded. An exception earlier leaves the
        // field null, so IsInitialized stays false in bundle mode and InitManifest can be called
        // again.
        m_abManifest = manifest;
        m_remoteLoadSystem?.Init(config);
    }

    /// <summary>Tears the instance down and forgets it; the next use creates a fresh, uninitialised one.</summary>
    public static void DisposeInstance()
    {
        var imp = s_instance;
        if (imp is null)
        {
            return;
        }

        // Raised before Dispose so that callbacks fired during teardown cannot get the instance
        // through the Instance property.
        s_disposing = true;
        try
        {
            imp.Dispose();
        }
        finally
        {
            // Done in finally, so even when Dispose throws, the old object is forgotten and the
            // next read of Instance can build a new one.
            s_instance = null;
            s_disposing = false;
        }
    }

    /// <summary>Clears every subsystem; the scene system is disposed too so it stops following scene notifications.</summary>
    public void Dispose()
    {
        EncryptedAB = false;
        m_abManifest = null;
        // Unhooked before the subsystems go, so no further frame step reaches this object. The
        // component itself is not destroyed here; a later Setup can find it and subscribe again.
        if (m_frameHooks is not null)
        {
            m_frameHooks.OnUpdateAction -= m_onUpdate;
            m_frameHooks = null;
        }

        // Fields are set to null as their objects are disposed, and the event handlers below test
        // them with null checks, so an unload raised late in teardown skips a pool that is already
        // gone.
        m_releaseSystem?.Dispose();
        m_releaseSystem = null;
        m_assetLoaderPool?.Dispose();
        m_assetLoaderPool = null;
        m_fileLoaderPool?.Dispose();
        m_fileLoaderPool = null;
        m_dicPathToAssetLoaders?.Clear();
        m_dicIDToAssetLoaders?.Clear();
        m_remoteLoadSystem?.Dispose();
        m_remoteLoadSystem = null;
        if (m_dicLoadedFileLoaders is not null)
        {
            foreach (var loader in m_dicLoadedFileLoaders.Values)
            {
                (loader as IDisposable)?.Dispose();
            }

            m_dicLoadedFileLoaders.Clear();
        }

        m_sceneSystem?.Dispose();
        m_sceneSystem = null;
        PathResolverApi.Clear();
    }

    /// <summary>The bundle loader registered under the name, or a new registered one (bundle mode only).</summary>
    public IFileLoader? GetFileLoader(string abPath)
    {
        ArgumentNullException.ThrowIfNull(abPath);
        if (m_dicLoadedFileLoaders is null || m_fileLoaderPool is null)
        {
            return null;
        }

        // Keys ignore case, so "ui/Main.ab" and "UI/main.ab" share one loader. A registered loader
        // is returned in any mode; only creating one needs bundle mode.
        if (m_dicLoadedFileLoaders.TryGetValue(abPath, out var loader))
        {
            return loader;
        }

        if (RuntimeMode != RuntimeMode.AssetBundle)
        {
            return null;
        }

        var created = m_fileLoaderPool.Get();
        // Registered under the requested name, while OnFileLoaderUnload removes by the loader's
        // own Path. The two must match, apart from case, or the entry stays behind after the
        // unload.
        m_dicLoadedFileLoaders[abPath] = created;
        return created;
    }

    /// <summary>The bundle loader registered under the name, without creating one.</summary>
    public IFileLoader? FindFileLoader(string abPath)
        => abPath is not null && m_dicLoadedFileLoaders is not null && m_dicLoadedFileLoaders.TryGetValue(abPath, out var l) ? l : null;

    public List<string>? GetAllDependencies(string bundle) => m_abManifest?.GetAllDependencies(bundle);

    public string? GetAssetBundleCrc(string abPath) => m_abManifest?.GetAssetBundleCrc(abPath);

    public string? GetAssetBundleHash(string abPath) => m_abManifest?.GetAssetBundleHash(abPath);

    /// <summary>A remote loading system exists and its URL is set.</summary>
    public bool RemoteLoadIsValid() => m_remoteLoadSystem is not null && RemoteLoadSystemType.RemoteSettingIsValid();

    /// <summary>Fetches a bundle file remotely, checked against its CRC-32 from the manifest.</summary>
    public void Download(string filePath, Action<bool, string?> onCompleted)
    {
        // With remote loading off, the callback runs with false before this method returns, so
        // callers must be ready for an immediate answer.
        if (m_remoteLoadSystem is null)
        {
            onCompleted?.Invoke(false, "remote loading is off");
            return;
        }

        // A bundle without a CRC in the manifest, or a call before the manifest is read, passes an
        // empty string as the checksum.
        m_remoteLoadSystem.Download(filePath, GetAssetBundleCrc(filePath) ?? string.Empty, onCompleted);
    }

    /// <summary>The frame step: asset pass, bundle pass, release, scenes, remote.</summary>
    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        // Both loader passes come before the release step, so a loader found releasable in this
        // frame is already with the release system when that system is stepped.
        UpdateAssetLoaders(deltaTime, unscaledDeltaTime);
        UpdateFileLoaders(deltaTime, unscaledDeltaTime);
        m_releaseSystem?.OnUpdate(deltaTime, unscaledDeltaTime);
        m_sceneSystem?.OnUpdate(deltaTime, unscaledDeltaTime);
        m_remoteLoadSystem?.OnUpdate(deltaTime, unscaledDeltaTime);
    }

    /// <summary>
    /// Returns the current value and then advances: the first call gives 1, the second 2. A number
    /// is used up even if the load it was taken for is refused.
    /// </summary>
    internal uint NextId() => m_instanceID++;

    private void Setup()
    {
        if (IsPlaying)
        {
            // A component left by an earlier instance is reused, so repeated teardown and creation
            // do not pile up hidden objects.
            var hooks = Engine.Core.Object.FindFirstObjectByType<XResourceFrameHooks>();
            if (hooks is null)
            {
                var go = new GameObject(nameof(XResourceFrameHooks)) { IsHidden = true };
                Engine.Core.Object.DontDestroyOnLoad(go);
                hooks = go.AddComponent<XResourceFrameHooks>();
            }

            // Removing a handler that is not subscribed does nothing, so this pair leaves exactly
            // one subscription. Two would step every loader twice a frame.
            hooks.OnUpdateAction -= m_onUpdate;
            hooks.OnUpdateAction += m_onUpdate;
            m_frameHooks = hooks;
        }

        // Goes through the property, so without a running engine this stores Fast instead, and
        // IsInitialized is then true with no manifest.
        RuntimeMode = RuntimeMode.AssetBundle;
        m_releaseSystem = new ReleaseSystemType();
        m_releaseSystem.OnReleaseAssetLoaderNotification += OnReleaseAssetLoader;
        m_releaseSystem.OnReleaseFileLoaderNotification += OnReleaseFileLoader;
        m_sceneSystem = new SceneSystem(this);
        m_remoteLoadSystem = new RemoteLoadSystemType();
        m_assetLoaderPool = new PoolMananger<AssetLoaderType>(DEFAULT_POOL_CAPACITY, CreateAssetLoader);
        m_fileLoaderPool = new PoolMananger<AssetBundleLoader>(DEFAULT_POOL_CAPACITY, CreateFileLoader);
        m_assetQueueLoaderPool = new PoolMananger<AssetQueueLoader>(DEFAULT_POOL_QUEUE_CAPACITY, CreateQueueLoader);
        m_dicPathToAssetLoaders = new Dictionary<string, AssetLoaderType>(DEFAULT_POOL_CAPACITY, StringComparer.OrdinalIgnoreCase);
        m_dicIDToAssetLoaders = new Dictionary<uint, AssetLoaderType>(DEFAULT_POOL_CAPACITY);
        m_dicLoadedFileLoaders = new Dictionary<string, IFileLoader>(DEFAULT_POOL_CAPACITY, StringComparer.OrdinalIgnoreCase);
        m_dicIDToAssetQueueLoaders = new Dictionary<uint, AssetQueueLoader>(DEFAULT_POOL_QUEUE_CAPACITY);
        // The factories subscribe whatever these fields hold when they run, and adding a null
        // delegate has no effect. They must be set before a loader is made, or its unload would
        // not be reported here.
        m_onAssetLoaderUnloadAction = OnAssetLoaderUnload;
        m_onFileLoaderUnloadAction = OnFileLoaderUnload;
        m_onFileLoaderReloadAction = OnFileLoaderReload;
        m_onAssetQueueLoaderUnloadAction = OnQueueLoaderUnload;
    }

    private AssetLoaderType CreateAssetLoader()
    {
        var loader = new AssetLoaderType();
        // Subscribed at creation rather than when a loader is taken from the pool, so reuse does
        // not add the handler again.
        loader.OnUnloadAction += m_onAssetLoaderUnloadAction;
        return loader;
    }

    private AssetBundleLoader CreateFileLoader()
    {
        var loader = new AssetBundleLoader(this);
        loader.OnUnloadAction += m_onFileLoaderUnloadAction;
        loader.OnReloadAction += m_onFileLoaderReloadAction;
        return loader;
    }

    private AssetQueueLoader CreateQueueLoader()
    {
        var loader = new AssetQueueLoader();
        loader.OnAssetQueueLoaderUnload += m_onAssetQueueLoaderUnloadAction;
        return loader;
    }

    private void OnAssetLoaderUnload(AssetLoaderType loader)
    {
        m_dicIDToAssetLoaders?.Remove(loader.ID);
        // The path entry goes only if it still points to this loader; a newer loader registered
        // under the same path keeps its place. The ID and path are read before the loader is
        // recycled.
        if (m_dicPathToAssetLoaders is not null && m_dicPathToAssetLoaders.TryGetValue(loader.Path, out var registered) && ReferenceEquals(registered, loader))
        {
            m_dicPathToAssetLoaders.Remove(loader.Path);
        }

        m_assetLoaderPool?.Recycle(loader);
    }

    private void OnFileLoaderUnload(IFileLoader loader)
    {
        if (m_dicLoadedFileLoaders is not null && m_dicLoadedFileLoaders.TryGetValue(loader.Path, out var registered) && ReferenceEquals(registered, loader))
        {
            m_dicLoadedFileLoaders.Remove(loader.Path);
        }

        // The cast holds because CreateFileLoader attaches this handler to AssetBundleLoader
        // objects; attaching it to another kind of IFileLoader would throw here.
        m_fileLoaderPool?.Recycle((AssetBundleLoader)loader);
    }

    /// <summary>
    /// Withdraws the loader from the release system, so a bundle that is in use again is not
    /// dropped by an earlier release request.
    /// </summary>
    private void OnFileLoaderReload(IFileLoader loader) => m_releaseSystem?.RemoveRelease(loader);

    private void OnQueueLoaderUnload(AssetQueueLoader loader)
    {
        if (m_dicIDToAssetQueueLoaders is not null && m_dicIDToAssetQueueLoaders.TryGetValue(loader.ID, out var registered) && ReferenceEquals(registered, loader))
        {
            m_dicIDToAssetQueueLoaders.Remove(loader.ID);
        }

        m_assetQueueLoaderPool?.Recycle(loader);
    }

    private void OnReleaseAssetLoader(uint id)
    {
        // An ID whose loader has already left the table is ignored, so a late notification does no
        // harm.
        if (m_dicIDToAssetLoaders is not null && m_dicIDToAssetLoaders.TryGetValue(id, out var loader))
        {
            loader.Unload();
        }
    }

    private void OnReleaseFileLoader(string path)
    {
        // GetFileLoader throws on null, so null and empty paths are dropped first.
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        GetFileLoader(path)?.Unload();
    }

    /// <summary>
    /// The lambdas bridge a difference in shape: CanRelease is a method on asset loaders and a
    /// property on bundle loaders.
    /// </summary>
    private void UpdateAssetLoaders(float deltaTime, float unscaledDeltaTime) =>
        UpdateLoaders(m_assetLoaderPool, deltaTime, unscaledDeltaTime, static loader => loader.CanRelease(), static (release, loader) => release.ReleaseAssetLoader(loader));

    private void UpdateFileLoaders(float deltaTime, float unscaledDeltaTime) =>
        UpdateLoaders(m_fileLoaderPool, deltaTime, unscaledDeltaTime, static loader => loader.CanRelease, static (release, loader) => release.ReleaseFileLoader(loader));

    // One pass for both loader pools: step every living loader, then hand the releasable ones to the
    // release system after the walk (releasing may change the living list). The static lambdas are
    // cached, so the frame allocates nothing.
    private void UpdateLoaders<T>(PoolMananger<T>? pool, float deltaTime, float unscaledDeltaTime, Func<T, bool> canRelease, Action<ReleaseSystemType, T> release)
        where T : class, IPool, IUpdate, IDisposable
    {
        if (pool is null)
        {
            return;
        }

        var pre = pool.ListPreDeletePool;
        // Clears anything left behind if an earlier pass threw before reaching its own clear.
        pre.Clear();
        var living = pool.ListLivingPool;
        // The count is read again on every turn, so a loader appended to the list during a step is
        // stepped in the same pass. With A, B and C living and only B releasable, all three are
        // stepped and only B is collected.
        for (var i = 0; i < living.Count; i++)
        {
            var loader = living[i];
            loader.OnUpdate(deltaTime, unscaledDeltaTime);
            if (canRelease(loader))
            {
                pre.Add(loader);
            }
        }

        // Without a release system the collected loaders are simply dropped from the list. Nothing
        // here remembers a hand-over, so a loader that stays living and releasable is collected
        // again next frame.
        if (m_releaseSystem is { } releaseSystem)
        {
            for (var i = 0; i < pre.Count; i++)
            {
                release(releaseSystem, pre[i]);
            }
        }

        pre.Clear();
        // The pool's own step comes last, after the walk over its living list and the releases are
        // finished.
        pool.OnUpdate(deltaTime, unscaledDeltaTime);
    }
}
