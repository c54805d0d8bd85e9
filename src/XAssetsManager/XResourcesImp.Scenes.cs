using System;
using Engine.Scenes;
using Engine.Tasks;
using XAssetsManager.AssetLoader;
using XAssetsManager.Scene;
using XAssetsManager.Utils;
using RemoteLoadSystemType = XAssetsManager.RemoteLoadSystem.RemoteLoadSystem;

namespace XAssetsManager;

/// <summary>Scene operations and remote settings.</summary>
public sealed partial class XResourcesImp
{
    /// <summary>Loads a scene synchronously; the identifier is consumed either way.</summary>
    public uint LoadScene(string scenePath, LoadSceneMode mode)
    {
        if (!CheckInit() || m_sceneSystem is null)
        {
            return 0;
        }

        var id = NextId();
        m_sceneSystem.LoadScene(id, scenePath, mode);
        return id;
    }

    /// <summary>Starts a scene load; 0 when the scene system refused (an identifier is consumed either way).</summary>
    public uint LoadSceneAsync(string scenePath, LoadSceneMode mode, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        if (!CheckInit() || m_sceneSystem is null)
        {
            return 0;
        }

        var id = NextId();
        return m_sceneSystem.LoadSceneAsync(id, scenePath, mode, onSceneLoaded, onSceneLoadProgress) is null ? 0 : id;
    }

    /// <summary>Starts a scene load wrapped in a request; null when refused.</summary>
    public LoadSceneRequest? LoadSceneAsyncRequest(string scenePath, LoadSceneMode mode)
    {
        if (!CheckInit() || m_sceneSystem is null)
        {
            return null;
        }

        var loader = m_sceneSystem.LoadSceneAsync(NextId(), scenePath, mode, null, null);
        return loader is null ? null : new LoadSceneRequest(loader);
    }

    public AsyncOperation? UnloadSceneAsync(uint id) => CheckInit() ? m_sceneSystem?.UnloadSceneAsync(id) : null;

    public AsyncOperation? UnloadSceneAsync(string scenePath) => CheckInit() ? m_sceneSystem?.UnloadSceneAsync(scenePath) : null;

    /// <summary>The scene load's state; <c>None</c> when there is none.</summary>
    public AssetLoadState GetSceneLoadState(string scenePath) => CheckInit() ? m_sceneSystem?.GetSceneLoader(scenePath)?.LoadState ?? AssetLoadState.None : AssetLoadState.None;

    /// <summary>The scene load's state; <c>None</c> when there is none.</summary>
    public AssetLoadState GetSceneLoadState(uint id) => CheckInit() ? m_sceneSystem?.GetSceneLoader(id)?.LoadState ?? AssetLoadState.None : AssetLoadState.None;

    public void AddSceneLoadAction(uint id, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        if (CheckInit())
        {
            m_sceneSystem?.AddSceneLoadAction(id, onSceneLoaded, onSceneLoadProgress);
        }
    }

    public void RemoveSceneLoadAction(uint id, Action<bool>? onSceneLoaded, Action<float>? onSceneLoadProgress)
    {
        if (CheckInit())
        {
            m_sceneSystem?.RemoveSceneLoadAction(id, onSceneLoaded, onSceneLoadProgress);
        }
    }

    /// <summary>Sets the remote URL base; refused before initialisation.</summary>
    public void SetRemoteLoadURL(string url)
    {
        if (CheckInit())
        {
            RemoteLoadSystemType.URL_FORMAT = url;
        }
    }

    /// <summary>Sets the retry count, clamped to 2..10; refused before initialisation.</summary>
    public void SetRemoteLoadRetryCount(int count)
    {
        if (CheckInit())
        {
            RemoteLoadSystemType.RETRY_COUNT = Math.Clamp(count, RemoteLoadSystemType.RETRY_COUNT_MIN, RemoteLoadSystemType.RETRY_COUNT_MAX);
        }
    }

    private bool CheckInit()
    {
        if (IsInitialized)
        {
            return true;
        }

        XLog.LogError(NOT_INIT);
        return false;
    }
}
