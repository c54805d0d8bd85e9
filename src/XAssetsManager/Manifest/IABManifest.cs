using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace XAssetsManager.Manifest;

/// <summary>Lookups from asset paths to bundles and from bundles to their dependencies, CRC and hash.</summary>
public interface IABManifest
{
    /// <summary>The bundle that holds an asset path (or a real path); false with null when unknown.</summary>
    bool TryGetAssetBundle(string assetPath, [NotNullWhen(true)] out string? abPath);

    /// <summary>Whether the bundle has a dependency list.</summary>
    bool ContainAssetBundle(string abPath);

    /// <summary>The bundle's dependencies in configuration order, or null.</summary>
    List<string>? GetAllDependencies(string bundle);

    /// <summary>The bundle's CRC-32 string, or null.</summary>
    string? GetAssetBundleCrc(string abPath);

    /// <summary>The bundle's hash string, or null.</summary>
    string? GetAssetBundleHash(string abPath);

    /// <summary>The stored path of an asset, or the path itself when unknown.</summary>
    string GetAssetRealPath(string assetPath);
}
