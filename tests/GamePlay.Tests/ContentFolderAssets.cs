using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets;
using Engine.Core;
using Engine.Scenes;
using GameBridge.AssetLoadBridge;

namespace GamePlay.Tests;

/// <summary>
/// The game's asset service read straight from a content folder (no bundles), so the game's own code is
/// tested on the demo's real files; loading them from bundles is the end-to-end tests' business.
/// </summary>
internal sealed class ContentFolderAssets : IAssetLoadBridge
{
    private readonly string m_root;

    public ContentFolderAssets(string contentVersionFolder)
    {
        m_root = contentVersionFolder;
    }

    /// <summary>Asset paths asked for, in order.</summary>
    public List<string> Loaded { get; } = new();

    /// <summary>Live instances handed out and not given back.</summary>
    public int LiveInstances { get; private set; }

    public void LoadAssetAsync(Type type, string assetPath, AssetLoadCompelete? onLoadDone)
    {
        var asset = LoadAssetImmediately(type, assetPath, null);
        onLoadDone?.Invoke(asset is not null, asset);
    }

    public Engine.Core.Object? LoadAssetImmediately(Type type, string assetPath, GameObject? parent)
    {
        Loaded.Add(assetPath);
        var file = Path.Combine(m_root, assetPath);
        if (!File.Exists(file))
        {
            return null;
        }

        var bytes = File.ReadAllBytes(file);
        if (type == typeof(TextAsset))
        {
            return new TextAsset(Path.GetFileNameWithoutExtension(file), bytes);
        }

        if (type == typeof(Texture2D))
        {
            return Texture2D.FromPng(Path.GetFileNameWithoutExtension(file), bytes);
        }

        if (type == typeof(GameObject))
        {
            var template = ObjectTreeReader.ReadTemplate(bytes, null);
            var instance = Engine.Core.Object.Instantiate(template, parent);
            Engine.Core.Object.DestroyImmediate(template);
            LiveInstances++;
            return instance;
        }

        return null;
    }

    public void DestroyAsset(Engine.Core.Object? asset)
    {
        if (asset is GameObject go)
        {
            LiveInstances--;
            Engine.Core.Object.Destroy(go);
        }
    }

    public void LoadSceneAsync(string sceneName, Action<float>? loadProgress, Action? loadDone) => loadDone?.Invoke();

    public void UnloadScene(string sceneName)
    {
    }

    public void CleanInvalidAsset()
    {
    }
}
