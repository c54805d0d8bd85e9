/*
 * Sets the contract by which loaders hold one another and are released. A holder pairs
 * AddReferenceCount with SubReferenceCount, and CanRelease shows when no holder is left. Assets
 * are requested only after a load has opened the bundle.
 */
using System;
using System.Collections.Generic;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.FileLoader;

/// <summary>A bundle loader: opens one bundle with its dependencies, counts holders and serves assets.</summary>
public interface IFileLoader
{
    string Path { get; }

    FileLoadState LoadState { get; set; }

    bool CanRelease { get; }

    ReferenceWatcher Watcher { get; }

    List<IFileLoader>? ListDepLoader { get; }

    event Action<IFileLoader>? OnUnloadAction;

    event Action<IFileLoader>? OnReloadAction;

    void LoadSync(string path);

    /// <summary>
    /// The result alone does not prove success; check LoadState, and wait on the operation when one
    /// is given.
    /// </summary>
    bool LoadAsync(string path, out ABAsyncLoadOperation? operation);

    void AddDependencies(IFileLoader loader);

    void AddReferenceCount();

    void SubReferenceCount();

    void Unload();

    EngineObject? LoadAsset(string fileName);

    EngineObject? LoadAsset(string fileName, Type type);

    T LoadAsset<T>(string fileName) where T : EngineObject;

    FileRequest? LoadAssetAsync(string fileName);

    FileRequest? LoadAssetAsync<T>(string fileName) where T : EngineObject;

    FileRequest? LoadAssetAsync(string fileName, Type type);

    string MessageInfo();
}
