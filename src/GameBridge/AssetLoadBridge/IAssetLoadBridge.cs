using System;
using Engine.Core;

namespace GameBridge.AssetLoadBridge;

/// <summary>The asset service the game's code loads through; the launcher's resource manager implements it.</summary>
public interface IAssetLoadBridge
{
    /// <summary>Loads an asset of <paramref name="type"/> by path and answers through <paramref name="onLoadDone"/>.</summary>
    void LoadAssetAsync(Type type, string assetPath, AssetLoadCompelete? onLoadDone);

    /// <summary>Loads at once; for object templates, answers an instance placed under <paramref name="parent"/>.</summary>
    Engine.Core.Object? LoadAssetImmediately(Type type, string assetPath, GameObject? parent);

    /// <summary>Gives back an asset or an instance made from a template.</summary>
    void DestroyAsset(Engine.Core.Object? asset);

    /// <summary>Loads a scene, reporting progress from 0 to 1 and then done.</summary>
    void LoadSceneAsync(string sceneName, Action<float>? loadProgress, Action? loadDone);

    void UnloadScene(string sceneName);

    /// <summary>Drops the records of assets that no longer exist.</summary>
    void CleanInvalidAsset();
}
