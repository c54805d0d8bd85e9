/*
 * Copies the current state of one asset loader into a sample for the profiler view. The
 * one-argument ConvertFrom makes a sample and hands it to the other overload, which does the
 * copying. Refilling an old sample overwrites its fields and rebuilds both holder lists, but
 * leaves IsDiffSample and ItemData as they were.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using XAssetsManager.AssetLoader;
using XAssetsManager.ReleaseSystem;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.ABProfiler;

using AssetLoader = XAssetsManager.AssetLoader.AssetLoader;

/// <summary>A snapshot of an asset loader: path, states, references, holders and its bundle.</summary>
public sealed class ABProfilerAssetLoaderSample : IABProfilerLoaderSample
{
    private const string NULL_TEXT = "NULL";

    public bool IsDiffSample;
    public string Path = string.Empty;
    public int ID;
    public AssetLoadState LoadState;
    public AssetStateType StateType;
    public string LoadedObjType = NULL_TEXT;
    public string LoadedObjName = NULL_TEXT;
    public ReleaseParameter? ReleaseParameter;
    public int RefCount;
    /// <summary>
    /// This list and ListRefObjects are filled in step: the text at index i describes the object at
    /// index i.
    /// </summary>
    public List<string> ListRefObjectsMsg = new();
    public List<EngineObject> ListRefObjects = new();
    public string FileLoaderPath = string.Empty;

    public ProfilerTreeItemData ItemData { get; set; }

    /// <summary>A new sample filled from the loader.</summary>
    public static ABProfilerAssetLoaderSample ConvertFrom(AssetLoader loader) => ConvertFrom(loader, new ABProfilerAssetLoaderSample());

    /// <summary>Refills an existing sample, reusing its lists.</summary>
    public static ABProfilerAssetLoaderSample ConvertFrom(AssetLoader loader, ABProfilerAssetLoaderSample sample)
    {
        ArgumentNullException.ThrowIfNull(loader);
        ArgumentNullException.ThrowIfNull(sample);
        sample.Path = loader.Path;
        // The unsigned identifier is cast to int; without overflow checking a value above
        // 2147483647 turns negative, such as 4294967295 to -1.
        sample.ID = (int)loader.ID;
        sample.LoadState = loader.LoadState;
        sample.StateType = loader.StateType;
        sample.ReleaseParameter = loader.ReleaseParameter;
        sample.RefCount = loader.Watcher.Count;
        var obj = loader.LoadedObject;
        sample.LoadedObjType = obj is null ? NULL_TEXT : obj.GetType().Name;
        sample.LoadedObjName = obj is null ? NULL_TEXT : obj.Name;
        sample.ListRefObjects.Clear();
        sample.ListRefObjectsMsg.Clear();
        foreach (var holder in loader.Watcher.ObjectSet)
        {
            // Holders that convert to false are left out of both lists, so the lists can be
            // shorter than the watcher's set.
            if (!holder)
            {
                continue;
            }

            sample.ListRefObjects.Add(holder);
            sample.ListRefObjectsMsg.Add(string.Format(CultureInfo.InvariantCulture, "{0}[{1}][{2}]", holder.Name, holder.GetType().Name, holder.InstanceId));
        }

        // No bundle loader is bound before the first bind or after Unload; the path is then empty.
        sample.FileLoaderPath = loader.FileLoader?.Path ?? string.Empty;
        return sample;
    }
}
