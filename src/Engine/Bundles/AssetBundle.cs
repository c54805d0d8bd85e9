using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Bundles;

/// <summary>
/// An opened bundle file. Assets are found by full asset path ("Assets/UI/Logo.png") or by file
/// name without extension, ignoring case; each asset is loaded once and handed out again while alive.
/// </summary>
public sealed partial class AssetBundle : Core.Object, IAssetResolver, ISceneSource
{
    private readonly object m_gate = new();
    private readonly AssetBundleRegistry m_registry;
    private readonly AssetBundleIndexEntry[] m_assets;
    private readonly Core.Object?[] m_loaded;
    private readonly Dictionary<string, List<int>> m_lookup = new(StringComparer.OrdinalIgnoreCase);
    private readonly bool m_ownsStream;
    private Stream? m_stream;
    private ZipArchive? m_zip;

    private AssetBundle(AssetBundleRegistry registry, string sourceKey, string source, Stream stream, bool ownsStream, ZipArchive zip, AssetBundleIndex index)
    {
        m_registry = registry;
        SourceKey = sourceKey;
        Source = source;
        m_stream = stream;
        m_ownsStream = ownsStream;
        m_zip = zip;
        Name = index.Name;
        m_assets = index.Assets.ToArray();
        m_loaded = new Core.Object?[m_assets.Length];
        for (var i = 0; i < m_assets.Length; i++)
        {
            AddLookup(m_assets[i].Path, i);
            var shortName = AssetDecoder.NameOf(m_assets[i].Path);
            if (!string.Equals(shortName, m_assets[i].Path, StringComparison.OrdinalIgnoreCase))
            {
                AddLookup(shortName, i);
            }

            IsStreamedSceneBundle |= m_assets[i].Type == AssetKind.SCENE;
        }
    }

    /// <summary>Where the bundle came from (a path, or a description of the stream).</summary>
    public string Source { get; }

    /// <summary>True for a bundle of scenes; its scenes load through the scene manager.</summary>
    public bool IsStreamedSceneBundle { get; }

    /// <summary>True once unloaded; loads then answer null.</summary>
    public bool IsUnloaded => m_zip is null;

    internal string SourceKey { get; }

    /// <summary>Every bundle loaded in the current runtime.</summary>
    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => AssetBundleRegistry.For(EngineRuntime.Current).Snapshot();

    /// <summary>Whether the bundle holds an asset of that path or name.</summary>
    public bool Contains(string name) => name is not null && m_lookup.ContainsKey(name);

    /// <summary>Full asset paths of the non-scene assets.</summary>
    public string[] GetAllAssetNames() => m_assets.Where(a => a.Type != AssetKind.SCENE).Select(a => a.Path).ToArray();

    /// <summary>Full asset paths of the scenes.</summary>
    public string[] GetAllScenePaths() => m_assets.Where(a => a.Type == AssetKind.SCENE).Select(a => a.Path).ToArray();

    /// <summary>Loads an asset of the type (<see cref="Core.Object"/> for any); null when absent or broken (logged).</summary>
    public Core.Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(name))
        {
            return null;
        }

        var i = Find(name, type);
        return i < 0 ? null : LoadAt(i);
    }

    /// <summary>Loads an asset of any type.</summary>
    public Core.Object? LoadAsset(string name) => LoadAsset(name, typeof(Core.Object));

    public T? LoadAsset<T>(string name) where T : Core.Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>Loads every asset that fits the type.</summary>
    public Core.Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!CheckLoaded(Name))
        {
            return [];
        }

        var result = new List<Core.Object>();
        for (var i = 0; i < m_assets.Length; i++)
        {
            if (AssetKind.Fits(m_assets[i].Type, type) && LoadAt(i) is { } asset)
            {
                result.Add(asset);
            }
        }

        return result.ToArray();
    }

    public Core.Object[] LoadAllAssets() => LoadAllAssets(typeof(Core.Object));

    public T[] LoadAllAssets<T>() where T : Core.Object => LoadAllAssets(typeof(T)).Cast<T>().ToArray();

    /// <summary>Loads an asset on a worker; the request completes on the main thread at a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        var i = CheckLoaded(name) ? Find(name, type) : -1;
        return StartLoad(i < 0 ? [] : [i]);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Core.Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Core.Object => LoadAssetAsync(name, typeof(T));

    /// <summary>Loads every asset that fits the type on a worker; progress moves per asset.</summary>
    public AssetBundleRequest LoadAllAssetsAsync(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var picks = CheckLoaded(Name)
            ? Enumerable.Range(0, m_assets.Length).Where(i => AssetKind.Fits(m_assets[i].Type, type)).ToArray()
            : [];
        return StartLoad(picks);
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets it loaded are
    /// destroyed too; without, they stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        Core.Object?[] loaded;
        lock (m_gate)
        {
            if (m_zip is null)
            {
                return;
            }

            m_zip.Dispose();
            m_zip = null;
            if (m_ownsStream)
            {
                m_stream?.Dispose();
            }

            m_stream = null;
            loaded = (Core.Object?[])m_loaded.Clone();
            Array.Clear(m_loaded);
        }

        m_registry.Remove(this);
        UnregisterScenes();
        if (unloadAllLoadedObjects)
        {
            foreach (var asset in loaded)
            {
                if (asset is not null && !asset.IsDestroyed)
                {
                    m_registry.Runtime.Objects.DestroyImmediate(asset);
                }
            }
        }

        if (!IsDestroyed)
        {
            m_registry.Runtime.Objects.DestroyImmediate(this);
        }
    }

    /// <summary>Unloads at the next frame boundary.</summary>
    public AssetBundleUnloadOperation UnloadAsync(bool unloadAllLoadedObjects)
    {
        var op = new AssetBundleUnloadOperation();
        var runtime = m_registry.Runtime;
        PostLater(runtime, runtime.Time.FrameCount, () =>
        {
            Unload(unloadAllLoadedObjects);
            op.Finish();
        });
        return op;
    }

    /// <summary>Resolves an asset reference: this bundle first, then the other loaded bundles.</summary>
    public Core.Object? ResolveAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        if (!IsUnloaded && Find(assetPath, type) is var i and >= 0)
        {
            return LoadAt(i);
        }

        foreach (var other in m_registry.Snapshot())
        {
            if (other != this && !other.IsUnloaded && other.Find(assetPath, type) is var j and >= 0)
            {
                return other.LoadAt(j);
            }
        }

        return null;
    }

    /// <summary>Finds a scene of this bundle by name or asset path.</summary>
    public bool TryGetScene(string nameOrPath, out string scenePath, out byte[] json, out IAssetResolver? assets)
    {
        scenePath = string.Empty;
        json = [];
        assets = this;
        if (nameOrPath is null || !m_lookup.TryGetValue(nameOrPath, out var hits))
        {
            return false;
        }

        foreach (var i in hits)
        {
            if (m_assets[i].Type == AssetKind.SCENE && ReadEntry(i) is { } bytes)
            {
                scenePath = m_assets[i].Path;
                json = bytes;
                return true;
            }
        }

        return false;
    }

    internal override void OnDestroyedInternal()
    {
        // Destroying the bundle object closes it like an unload that keeps its assets.
        if (!IsUnloaded)
        {
            Unload(unloadAllLoadedObjects: false);
        }
    }

    private void AddLookup(string key, int index)
    {
        if (!m_lookup.TryGetValue(key, out var list))
        {
            m_lookup[key] = list = new List<int>(1);
        }

        list.Add(index);
    }

    private bool CheckLoaded(string what)
    {
        if (!IsUnloaded)
        {
            return true;
        }

        m_registry.Runtime.Log.Error($"Cannot load '{what}' from asset bundle '{Name}': the bundle was unloaded.");
        return false;
    }

    private int Find(string name, Type type)
    {
        if (!m_lookup.TryGetValue(name, out var hits))
        {
            return -1;
        }

        foreach (var i in hits)
        {
            if (AssetKind.Fits(m_assets[i].Type, type))
            {
                return i;
            }
        }

        return -1;
    }

    private Core.Object? Cached(int i)
    {
        lock (m_gate)
        {
            var asset = m_loaded[i];
            return asset is not null && !asset.IsDestroyed ? asset : null;
        }
    }

    // Keeps the first object when a sync and an async load of one asset race.
    private Core.Object Remember(int i, Core.Object asset)
    {
        lock (m_gate)
        {
            if (m_zip is null)
            {
                return asset;
            }

            var existing = m_loaded[i];
            if (existing is not null && !existing.IsDestroyed)
            {
                return existing;
            }

            m_loaded[i] = asset;
            return asset;
        }
    }

    private Core.Object? LoadAt(int i)
    {
        if (Cached(i) is { } cached)
        {
            return cached;
        }

        var bytes = ReadEntry(i);
        if (bytes is null)
        {
            return null;
        }

        var asset = DecodeOrLog(i, bytes);
        return asset is null ? null : Remember(i, asset);
    }

    private Core.Object? DecodeOrLog(int i, byte[] bytes)
    {
        var a = m_assets[i];
        try
        {
            return AssetDecoder.Decode(a.Type, a.Path, bytes, this);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or SceneFormatException)
        {
            m_registry.Runtime.Log.Error($"Asset '{a.Path}' in bundle '{Name}' could not be loaded: {e.Message}");
            return null;
        }
    }

    /// <summary>The bytes of one asset; null (logged) when the bundle is closed or the entry is broken. Any thread.</summary>
    private byte[]? ReadEntry(int i)
    {
        var a = m_assets[i];
        try
        {
            lock (m_gate)
            {
                if (m_zip is null)
                {
                    return null;
                }

                var entry = m_zip.GetEntry(a.Entry) ?? throw new InvalidDataException($"entry '{a.Entry}' is missing");
                if (entry.Length > int.MaxValue)
                {
                    throw new InvalidDataException($"entry '{a.Entry}' is too large");
                }

                var bytes = new byte[entry.Length];
                using var s = entry.Open();
                s.ReadExactly(bytes);
                return bytes;
            }
        }
        // A caller's stream closed under a loaded bundle fails the read too; an async load must still complete.
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException or ObjectDisposedException)
        {
            m_registry.Runtime.Log.Error($"Asset '{a.Path}' in bundle '{Name}' could not be read: {e.Message}");
            return null;
        }
    }

    private AssetBundleRequest StartLoad(int[] picks)
    {
        var request = new AssetBundleRequest();
        var runtime = m_registry.Runtime;
        var startFrame = runtime.Time.FrameCount;
        if (picks.Length == 0)
        {
            PostLater(runtime, startFrame, () => request.Finish([]));
            return request;
        }

        System.Threading.Tasks.Task.Run(() =>
        {
            // Bytes are read and decoded here; templates build objects and wait for the main thread.
            var decoded = new Core.Object?[picks.Length];
            var raw = new byte[picks.Length][];
            for (var n = 0; n < picks.Length; n++)
            {
                var i = picks[n];
                if (Cached(i) is null && ReadEntry(i) is { } bytes)
                {
                    raw[n] = bytes;
                    if (!AssetDecoder.NeedsMainThread(m_assets[i].Type))
                    {
                        decoded[n] = DecodeOrLog(i, bytes);
                    }
                }

                request.SetProgress(0.9f * (n + 1) / picks.Length);
            }

            PostLater(runtime, startFrame, () =>
            {
                var result = new List<Core.Object>(picks.Length);
                for (var n = 0; n < picks.Length; n++)
                {
                    var i = picks[n];
                    var asset = Cached(i);
                    if (asset is null && raw[n] is { } bytes)
                    {
                        var fresh = decoded[n] ?? (AssetDecoder.NeedsMainThread(m_assets[i].Type) ? DecodeOrLog(i, bytes) : null);
                        asset = fresh is null ? null : Remember(i, fresh);
                    }

                    if (asset is not null)
                    {
                        result.Add(asset);
                    }
                }

                request.Finish(result.ToArray());
            });
        });
        return request;
    }

    /// <summary>Runs the action on the main thread at a frame boundary after the frame it was started in.</summary>
    internal static void PostLater(EngineRuntime runtime, int startFrame, Action action)
    {
        runtime.MainThread.Post(() =>
        {
            if (runtime.Time.FrameCount == startFrame)
            {
                PostLater(runtime, startFrame, action);
            }
            else
            {
                action();
            }
        });
    }

    private void RegisterScenes()
    {
        if (IsStreamedSceneBundle)
        {
            AssetBundleScenes.Register(m_registry.Runtime, this);
        }
    }

    private void UnregisterScenes()
    {
        if (IsStreamedSceneBundle)
        {
            AssetBundleScenes.Unregister(m_registry.Runtime, this);
        }
    }
}
