/*
 * Takes one scene from bundle to engine and holds a reference on the bundle until Unload.
 * LoadScene does it in one call; LoadSceneAsync starts the engine load at once if the bundle is
 * ready, otherwise OnUpdate waits for the bundle and starts the load later. Both ways end in
 * NotifySceneLoaded, which tells the owner, then the caller, and on failure goes on to Unload. The
 * owner may recycle the loader inside the unload event, so its fields are not to be relied on
 * afterwards. A new load is accepted only in state None, which Recycle restores.
 */
using System;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tasks;
using XAssetsManager.AssetLoader;
using XAssetsManager.FileLoader;
using Engine.Pool;
using EngineScene = Engine.Scenes.Scene;

namespace XAssetsManager.Scene;

/// <summary>One scene load from a bundle: holds the bundle while the scene exists and reports progress and the end.</summary>
public sealed class SceneLoader : IPool, IUpdate, IDisposable
{
    public string ScenePath = string.Empty;
    public uint ID;
    /// <summary>
    /// Loaded means that the load has ended, with or without success.
    /// </summary>
    public AssetLoadState LoadState;
    public EngineScene? SceneCache;
    public float LoadProgress;
    private bool m_allowSceneActivationCache = true;
    private IFileLoader? m_fileLoader;
    private XResourcesImp? m_res;
    private SceneLoadOperation? m_asynOp;
    private ABAsyncLoadOperation? m_abLoadOp;
    private LoadSceneMode m_sceneMode;

    public Action<bool>? OnSceneLoaded;
    public Action<float>? OnSceneLoadProgress;

    /// <summary>Raised when the loader lets go of its scene; the scene system forgets and recycles it.</summary>
    public event Action<SceneLoader>? OnSceneUnloadAction;

    /// <summary>Raised when a load ends, with its outcome.</summary>
    public event Action<bool, SceneLoader>? OnSceneLoadedAction;

    public XResourcesImp? Resources
    {
        get => m_res;
        set => m_res = value;
    }

    /// <summary>The bundle loader held, or null.</summary>
    public IFileLoader? FileLoader => m_fileLoader;

    /// <summary>The running operation's activation flag, else the stored one; setting reaches both.</summary>
    public bool AllowSceneActivation
    {
        get => m_asynOp?.AllowSceneActivation ?? m_allowSceneActivationCache;
        set
        {
            if (m_asynOp is not null)
            {
                m_asynOp.AllowSceneActivation = value;
            }

            // Kept even when no operation exists yet: false set while the bundle is still loading
            // is handed over by StartEngineLoad.
            m_allowSceneActivationCache = value;
        }
    }

    /// <summary>Loads synchronously; false when refused.</summary>
    public bool LoadScene(string abPath, string scenePath, LoadSceneMode mode)
    {
        if (LoadState != AssetLoadState.None)
        {
            return false;
        }

        m_sceneMode = mode;
        // On the synchronous way anything short of a fully loaded bundle is a failure.
        if (!BindBundle(abPath, async: false))
        {
            NotifySceneLoaded(false);
            return false;
        }

        ScenePath = scenePath;
        SceneCache = EngineRuntime.Current.Scenes.LoadScene(scenePath, mode);
        NotifySceneLoaded(SceneCache is not null);
        return SceneCache is not null;
    }

    /// <summary>Starts an asynchronous load; false when refused (the loader is then already unloaded).</summary>
    public bool LoadSceneAsync(string abPath, string scenePath, LoadSceneMode mode, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        if (LoadState != AssetLoadState.None)
        {
            return false;
        }

        ScenePath = scenePath;
        m_sceneMode = mode;
        if (onSceneLoaded is not null)
        {
            // Removing first keeps a delegate that is already attached from being called twice.
            OnSceneLoaded -= onSceneLoaded;
            OnSceneLoaded += onSceneLoaded;
        }

        if (onSceneLoadProgress is not null)
        {
            OnSceneLoadProgress -= onSceneLoadProgress;
            OnSceneLoadProgress += onSceneLoadProgress;
        }

        // False can also mean that the bundle is still loading; only a missing loader or a failed
        // bundle ends the load below.
        var loaded = BindBundle(abPath, async: true);
        if (loaded)
        {
            StartEngineLoad();
            if (m_asynOp is null)
            {
                NotifySceneLoaded(false);
                return false;
            }
        }
        else if (m_fileLoader is null || m_fileLoader.LoadState == FileLoadState.Failed)
        {
            NotifySceneLoaded(false);
            return false;
        }

        // Set only after the refusals, which return with the loader already unloaded and possibly
        // recycled; writing Loading there would block its next use.
        LoadState = AssetLoadState.Loading;
        return true;
    }

    /// <summary>Asks the engine to unload the scene; the loader stays until the engine reports it unloaded.</summary>
    public AsyncOperation? UnloadSceneAsync()
    {
        // Needs a scene the engine has loaded. The bundle is given up later, when the engine's
        // unload event leads SceneSystem to call Unload.
        if (SceneCache is null || !SceneCache.IsLoaded)
        {
            Utils.XLog.LogError("UnloadSceneAsync error, ScenePath is null or empty");
            return null;
        }

        return EngineRuntime.Current.Scenes.UnloadSceneAsync(SceneCache);
    }

    /// <summary>Drops the bundle reference and raises the unload event.</summary>
    public void Unload()
    {
        // Cleared before the count is lowered, so a second call does not lower it again. ID and
        // SceneCache stay set because the event's handler looks up its entries by them.
        var fileLoader = m_fileLoader;
        m_fileLoader = null;
        fileLoader?.SubReferenceCount();
        OnSceneUnloadAction?.Invoke(this);
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (LoadState != AssetLoadState.Loading)
        {
            return;
        }

        var wait = m_abLoadOp;
        if (wait is not null)
        {
            // Taken out first and put back only while the bundle is still loading, so an ended
            // wait is not looked at again.
            m_abLoadOp = null;
            var state = wait.Loader.LoadState;
            if (state == FileLoadState.Failed)
            {
                NotifySceneLoaded(false);
                return;
            }

            if (state == FileLoadState.AllLoaded)
            {
                StartEngineLoad();
                if (m_asynOp is null)
                {
                    NotifySceneLoaded(false);
                    return;
                }
            }
            else
            {
                m_abLoadOp = wait;
            }
        }

        var op = m_asynOp;
        if (op is null)
        {
            return;
        }

        LoadProgress = op.Progress;
        OnSceneLoadProgress?.Invoke(LoadProgress);
        if (op.IsDone)
        {
            NotifySceneLoaded(op.Error is null);
        }
    }

    public void GetFromPool()
    {
    }

    /// <summary>
    /// The bundle count is lowered in Unload, not here. The unload and loaded events keep their
    /// subscribers, which SceneSystem attaches once when it creates the loader.
    /// </summary>
    public void Recycle()
    {
        m_asynOp = null;
        OnSceneLoaded = null;
        OnSceneLoadProgress = null;
        m_fileLoader = null;
        ID = 0;
        ScenePath = string.Empty;
        m_abLoadOp = null;
        SceneCache = null;
        LoadState = AssetLoadState.None;
        LoadProgress = 0f;
        m_allowSceneActivationCache = true;
    }

    public void Dispose()
    {
        Recycle();
        OnSceneUnloadAction = null;
        OnSceneLoadedAction = null;
        m_res = null;
    }

    private bool BindBundle(string abPath, bool async)
    {
        if (m_fileLoader is not null || m_res is null)
        {
            return false;
        }

        var loader = m_res.GetFileLoader(abPath);
        if (loader is null)
        {
            return false;
        }

        m_fileLoader = loader;
        if (async)
        {
            loader.LoadAsync(abPath, out m_abLoadOp);
        }
        else
        {
            loader.LoadSync(abPath);
        }

        // Counted whether the bundle is loaded, loading or failed, so the one decrement in Unload
        // balances it in each case.
        loader.AddReferenceCount();
        return loader.LoadState == FileLoadState.AllLoaded;
    }

    private void StartEngineLoad()
    {
        m_abLoadOp = null;
        var op = EngineRuntime.Current.Scenes.LoadSceneAsync(ScenePath, m_sceneMode);
        if (op is null)
        {
            return;
        }

        op.AllowSceneActivation = m_allowSceneActivationCache;
        m_asynOp = op;

        // The operation names the scene it will load; it joins the loaded list only once activated.
        SceneCache = op.Scene;
    }

    private void NotifySceneLoaded(bool success)
    {
        m_asynOp = null;
        LoadProgress = 1f;
        LoadState = AssetLoadState.Loaded;
        // The owner is told first, so a loaded scene is already registered with SceneSystem when
        // the caller's callback runs.
        OnSceneLoadedAction?.Invoke(success, this);
        var callback = OnSceneLoaded;
        OnSceneLoaded = null;
        OnSceneLoadProgress = null;
        callback?.Invoke(success);
        if (!success)
        {
            // Comes last because the event's handler may recycle this loader and reset its fields.
            Unload();
        }
    }
}
