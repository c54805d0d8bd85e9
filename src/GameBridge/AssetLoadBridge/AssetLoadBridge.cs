using System;
using System.Collections.Generic;
using Engine.Assets;
using Engine.Core;
using GameBridge.Common;

namespace GameBridge.AssetLoadBridge;

/// <summary>Forwards the game's asset calls to the installed <see cref="IAssetLoadBridge"/>; nothing happens (null) while none is installed.</summary>
public sealed partial class AssetLoadBridge : BridgeBase<IAssetLoadBridge>
{
    /// <summary>The text asset that maps the game's logical paths to asset paths.</summary>
    public const string PATH_MAP_ASSET = "BrindleData/pathConfig.bytes";

    // Shaders are shared by every caller and kept for the run.
#pragma warning disable IDE1006, CA2211 // the name the game's tooling knows
    public static readonly Dictionary<string, Shader> m_loadedShader = new(StringComparer.Ordinal);
#pragma warning restore IDE1006, CA2211

    private AssetLoadBridge()
    {
    }

    /// <summary>Loads an object template by path and answers with it.</summary>
    public static void LoadSceneObjectAsync(string assetPath, AssetLoadCompelete? onLoadDone)
        => m_bridge?.LoadAssetAsync(typeof(GameObject), assetPath, onLoadDone);

    /// <summary>Loads an object template at once and answers an instance under <paramref name="parent"/>.</summary>
    public static GameObject? LoadSceneObject(string assetPath, GameObject? parent)
        => m_bridge?.LoadAssetImmediately(typeof(GameObject), assetPath, parent) as GameObject;

    public static Engine.Core.Object? LoadAssetImmediately(Type type, string assetPath, GameObject? parent)
        => m_bridge?.LoadAssetImmediately(type, assetPath, parent);

    /// <summary>Always asks for an object template, whatever the asset at the path is.</summary>
    public static void LoadAssetAsync(string assetPath, AssetLoadCompelete? onLoadDone)
        => m_bridge?.LoadAssetAsync(typeof(GameObject), assetPath, onLoadDone);

    public static void DestroyAsset(Engine.Core.Object? asset) => m_bridge?.DestroyAsset(asset);

    public static void LoadSceneAsync(string sceneName, Action<float>? loadProgress, Action? loadDone)
        => m_bridge?.LoadSceneAsync(sceneName, loadProgress, loadDone);

    public static void UnloadScene(string sceneName) => m_bridge?.UnloadScene(sceneName);

    public static void CleanInvalidAsset() => m_bridge?.CleanInvalidAsset();

    /// <summary>The shader at the path, loaded once and cached; a failed load is not cached, so it is tried again.</summary>
    public static Shader? FindShader(string shaderPath)
    {
        ArgumentNullException.ThrowIfNull(shaderPath);
        if (m_loadedShader.TryGetValue(shaderPath, out var cached))
        {
            return cached;
        }

        if (m_bridge?.LoadAssetImmediately(typeof(Shader), shaderPath, null) is Shader loaded)
        {
            m_loadedShader[shaderPath] = loaded;
            return loaded;
        }

        return null;
    }
}
