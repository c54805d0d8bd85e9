/*
 * Serves scenes and assets from the resources folder of one runtime. For hands out the single
 * instance tied to a runtime, and EnsureRegistered offers it to the scene loader. TryGetScene
 * returns the scene bytes with this object as resolver, so references inside the scene come back
 * to ResolveAsset, which tries the resources before the loaded bundles.
 */
using System;
using System.IO;
using System.Runtime.CompilerServices;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Storage;

/// <summary>Scenes stored under "resources/", and the asset references of built-in scenes and templates.</summary>
internal sealed class BuiltinResourcesSceneSource : ISceneSource, IAssetResolver
{
    /// <summary>
    /// Weak keys let a runtime be collected although its source refers back to it.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineRuntime, BuiltinResourcesSceneSource> s_sources = new();

    private readonly EngineRuntime m_runtime;
    private bool m_registered;

    private BuiltinResourcesSceneSource(EngineRuntime runtime) => m_runtime = runtime;

    public static BuiltinResourcesSceneSource For(EngineRuntime runtime) => s_sources.GetValue(runtime, static r => new BuiltinResourcesSceneSource(r));

    public void EnsureRegistered()
    {
        if (!m_registered)
        {
            // Set before registering, so a nested call would not register twice.
            m_registered = true;
            AssetBundleScenes.Register(m_runtime, this);
        }
    }

    public bool TryGetScene(string nameOrPath, out string scenePath, out byte[] json, out IAssetResolver? assets)
    {
        scenePath = string.Empty;
        json = [];
        assets = this;
        if (nameOrPath is null)
        {
            return false;
        }

        // Find expects a path below the folder, so "Resources/levels/one" becomes "levels/one".
        var wanted = nameOrPath.StartsWith(AppPackage.RESOURCES_FOLDER + "/", StringComparison.OrdinalIgnoreCase)
            ? nameOrPath[(AppPackage.RESOURCES_FOLDER.Length + 1)..]
            : nameOrPath;
        // The null type limits the match to scenes, so another kind of asset with the same name is
        // passed over.
        var path = BuiltinResources.Find(m_runtime, wanted, null, out _);
        if (path is null)
        {
            return false;
        }

        try
        {
            json = PackagePath.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            m_runtime.Log.Error($"Built-in scene '{nameOrPath}' could not be read: {e.Message}");
            return false;
        }

        // Built from the file found, so it carries the extension and stored casing even if the
        // request did not.
        scenePath = AppPackage.RESOURCES_FOLDER + "/" + BuiltinResources.RelativeOf(m_runtime, path);
        return true;
    }

    /// <summary>Built-in resources by name or path, then the loaded bundles.</summary>
    public Core.Object? ResolveAsset(string assetPath, Type type)
    {
        ArgumentNullException.ThrowIfNull(assetPath);
        ArgumentNullException.ThrowIfNull(type);
        var wanted = assetPath.StartsWith(AppPackage.RESOURCES_FOLDER + "/", StringComparison.OrdinalIgnoreCase)
            ? assetPath[(AppPackage.RESOURCES_FOLDER.Length + 1)..]
            : assetPath;
        // A match here settles the answer: if Load fails to read it, null is returned and the
        // bundles are not asked.
        if (BuiltinResources.Find(m_runtime, wanted, type, out _) is not null)
        {
            return BuiltinResources.Load(wanted, type);
        }

        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            // Bundles get the path as given, prefix included; the first one with a match wins.
            if (bundle.ResolveAsset(assetPath, type) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
