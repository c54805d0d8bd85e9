using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using Brindle.ToolS;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using GameBridge.AssetLoadBridge;
using XAssetsManager;
using EngineObject = Engine.Core.Object;

namespace Brindle.ResourcesMgr;

/// <summary>
/// The asset service of the game: one record per loaded path with a use count, so an asset goes back
/// to the asset manager only when every use was returned; template instances are parked for reuse.
/// </summary>
public sealed class ResourcesManager : SingletonBase<ResourcesManager>, IAssetLoadBridge
{
#pragma warning disable CA2211, IDE1006 // the start-up sets it under this name
    /// <summary>Assets come from asset bundles.</summary>
    public static bool isFromAB = true;
#pragma warning restore CA2211, IDE1006

    // Asset paths are looked up without regard to letter case, like the asset manager does.
    private readonly Dictionary<string, AssetInfo> m_allLoadedRes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<EngineObject, AssetInfo> m_asset2ResInfo = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineObject> m_destroyedObjs = new();

    public ResourcesManager()
    {
        try
        {
            XResources.Init();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            // A missing or damaged asset configuration is logged once; every load then fails the asset
            // manager's way (logged, null) instead of throwing into the patch driver's enter-game call.
            Log.Exception(e);
        }
    }

    /// <summary>Paths with a record.</summary>
    public int RecordCount => m_allLoadedRes.Count;

    /// <summary>Objects handed out and not given back.</summary>
    public int MappedCount => m_asset2ResInfo.Count;

    /// <summary>The record of a path, or null.</summary>
    public AssetInfo? FindRecord(string assetPath)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        return m_allLoadedRes.TryGetValue(assetPath, out var info) ? info : null;
    }

    /// <summary>Loads an asset (for a template: an instance) and answers in a later frame, or in this call when the path is loaded already.</summary>
    public void LoadAssetAsync(Type type, string assetPath, AssetLoadCompelete? onLoadDone)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(assetPath);
        if (m_allLoadedRes.TryGetValue(assetPath, out var info))
        {
            var obj = info.GetAsset();
            if (obj is not null)
            {
                m_asset2ResInfo.TryAdd(obj, info);
            }

            onLoadDone?.Invoke(true, obj);
            return;
        }

        Coroutines.Run(LoadAsync(type, assetPath, onLoadDone));
    }

    public void LoadAssetAsync<T>(string assetPath, AssetLoadCompelete? onLoadDone) where T : EngineObject
        => LoadAssetAsync(typeof(T), assetPath, onLoadDone);

    /// <summary>Loads at once; for a template, answers an instance under <paramref name="parent"/>. Null when the load fails.</summary>
    public EngineObject? LoadAssetImmediately(Type type, string assetPath, GameObject? parent)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(assetPath);
        if (m_allLoadedRes.TryGetValue(assetPath, out var info))
        {
            info.SetParent(parent);
            var existing = info.GetAsset();
            if (existing is not null)
            {
                m_asset2ResInfo.TryAdd(existing, info);
            }

            return existing;
        }

        var asset = XResources.LoadAsset(assetPath, out var id, 1, type);
        if (id == 0 || asset is null)
        {
            return null;
        }

        info = CreateResInfo(type);
        info.Init(id, asset, assetPath);
        m_allLoadedRes[assetPath] = info;
        info.SetParent(parent);
        var obj = info.GetAsset();
        if (obj is not null)
        {
            m_asset2ResInfo[obj] = info;
        }

        return obj;
    }

    /// <summary>Gives back an asset or instance; the asset goes back to the asset manager when its last use is returned.</summary>
    public void DestroyAsset(EngineObject? asset)
    {
        if (asset is null || !m_asset2ResInfo.TryGetValue(asset, out var info))
        {
            return;
        }

        info.DestroyAsset(asset);
        if (!info.IsUsing())
        {
            m_allLoadedRes.Remove(info.assetPath);
            m_asset2ResInfo.Remove(asset);
            info.Destroy();
            XResources.SubRefCount(info.ResId);
        }
        else if (asset is GameObject)
        {
            // A parked instance is handed out afresh when it is reused.
            m_asset2ResInfo.Remove(asset);
        }
    }

    /// <summary>Loads a scene replacing the current ones; after it loaded, calls <paramref name="loadDone"/> and drops records of destroyed objects.</summary>
    public void LoadSceneAsync(string sceneName, Action<float>? loadProgress, Action? loadDone)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        XResources.LoadSceneAsync(sceneName, LoadSceneMode.Single, _ =>
        {
            loadDone?.Invoke();
            CleanInvalidAsset();
        }, loadProgress);
    }

    public void UnloadScene(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        XResources.UnloadSceneAsync(sceneName);
    }

    /// <summary>Forgets every handed-out object the engine has destroyed; path records stay and nothing is released.</summary>
    public void CleanInvalidAsset()
    {
        m_destroyedObjs.Clear();
        foreach (var (obj, info) in m_asset2ResInfo)
        {
            if (obj.IsDestroyed)
            {
                m_destroyedObjs.Add(obj);
                info.Destroy();
            }
        }

        foreach (var obj in m_destroyedObjs)
        {
            m_asset2ResInfo.Remove(obj);
        }

        m_destroyedObjs.Clear();
    }

    private static AssetInfo CreateResInfo(Type type) => type == typeof(GameObject) ? new TemplateAssetInfo() : new AssetInfo();

    private IEnumerator LoadAsync(Type type, string assetPath, AssetLoadCompelete? onLoadDone)
    {
        var request = XResources.LoadAssetAsync(assetPath, type);
        if (request is null)
        {
            // No asset manager: a failed load, which never calls back.
            yield break;
        }

        yield return request;
        var loaded = request.LoadedObject;
        if (loaded is null)
        {
            yield break;
        }

        if (!m_allLoadedRes.TryGetValue(assetPath, out var info))
        {
            info = CreateResInfo(type);
            request.AddRefCount(1);
            info.Init(request.ID, loaded, assetPath);
            m_allLoadedRes[assetPath] = info;
        }

        info.SetParent(null);
        var obj = info.GetAsset();
        if (obj is not null)
        {
            m_asset2ResInfo[obj] = info;
        }

        onLoadDone?.Invoke(true, obj);
    }
}
