/*
 * Writes each call to Calls as text and answers it at once from the Assets table. Nothing is
 * deferred: callbacks run before the method that takes them returns, so calls made inside a
 * callback are listed after the call that caused them.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using GameBridge.AssetLoadBridge;

namespace GameBridge.Tests;

/// <summary>An asset service that answers from a table of assets and records every call.</summary>
internal sealed class RecordingAssetService : IAssetLoadBridge
{
    /// <summary>
    /// Keys are compared ordinally, so a path that differs in case counts as missing.
    /// </summary>
    public Dictionary<string, Engine.Core.Object> Assets { get; } = new(StringComparer.Ordinal);

    public List<string> Calls { get; } = new();

    public void LoadAssetAsync(Type type, string assetPath, AssetLoadCompelete? onLoadDone)
    {
        Calls.Add($"LoadAssetAsync({type.Name}, {assetPath})");
        // A missing path reports false with a null asset. The requested type is recorded but does
        // not change the answer.
        var found = Assets.TryGetValue(assetPath, out var asset);
        onLoadDone?.Invoke(found, asset);
    }

    public Engine.Core.Object? LoadAssetImmediately(Type type, string assetPath, GameObject? parent)
    {
        Calls.Add($"LoadAssetImmediately({type.Name}, {assetPath}, {parent?.Name ?? "null"})");
        // An asset of another type gives null, just as a missing path does.
        return Assets.TryGetValue(assetPath, out var asset) && type.IsInstanceOfType(asset) ? asset : null;
    }

    public void DestroyAsset(Engine.Core.Object? asset) => Calls.Add($"DestroyAsset({asset?.Name ?? "null"})");

    public void LoadSceneAsync(string sceneName, Action<float>? loadProgress, Action? loadDone)
    {
        Calls.Add($"LoadSceneAsync({sceneName})");
        loadProgress?.Invoke(1f);
        loadDone?.Invoke();
    }

    public void UnloadScene(string sceneName) => Calls.Add($"UnloadScene({sceneName})");

    public void CleanInvalidAsset() => Calls.Add("CleanInvalidAsset()");
}
