using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;
using Engine.Hosting;
using XAssetsManager.Utils;

namespace XAssetsManager.PathResolver;

/// <summary>Maps asset paths to bundles and bundle names to files; the writable copy wins over the package.</summary>
public static class PathResolver
{
    public const string ASSETBUNDLE_SAVE_ROOT_NAME = "bundles";

    private static Dictionary<string, string>? s_dicRealABPath;
    private static string? s_streamingAssetsBundlePath;
    private static string? s_streamingAssetBundlePathURL;
    private static string? s_persistentAssetBundlePath;

    // The roots belong to one running engine; a new runtime (a new sandbox) computes them afresh.
    private static EngineRuntime? s_rootsOwner;

    /// <summary>The package bundle root, ending in "/".</summary>
    public static string StreamingAssetsBundlePath
    {
        get
        {
            CheckOwner();
            return s_streamingAssetsBundlePath ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}",
                EngineRuntime.Current.Folders.PackageDataPath, ASSETBUNDLE_SAVE_ROOT_NAME) + "/";
        }
    }

    /// <summary>The package bundle root as a URL, ending in "/".</summary>
    public static string StreamingAssetBundlePathURL
    {
        get
        {
            CheckOwner();
            return s_streamingAssetBundlePathURL ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{1}/{2}",
                GetPlatformProtocal(), EngineRuntime.Current.Folders.PackageDataPath, ASSETBUNDLE_SAVE_ROOT_NAME) + "/";
        }
    }

    /// <summary>The writable bundle root, ending in "/".</summary>
    public static string PersistentAssetBundlePath
    {
        get
        {
            CheckOwner();
            return s_persistentAssetBundlePath ??= string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/",
                EngineRuntime.Current.Folders.PersistentDataPath, ASSETBUNDLE_SAVE_ROOT_NAME);
        }
    }

    /// <summary>"file://" on iPhone players, "file:///" on desktop players, empty elsewhere (Android).</summary>
    public static string GetPlatformProtocal()
    {
        var platform = EngineRuntime.CurrentOrNull?.App.Platform ?? string.Empty;
        if (platform.Equals("Android", StringComparison.OrdinalIgnoreCase))
        {
            return string.Empty;
        }

        if (platform.Equals("IPhonePlayer", StringComparison.OrdinalIgnoreCase) || platform.Equals("iOS", StringComparison.OrdinalIgnoreCase))
        {
            return "file://";
        }

        return "file:///";
    }

    /// <summary>Always the asset-bundle mode.</summary>
    public static RuntimeMode GetRuntimeMode() => RuntimeMode.AssetBundle;

    /// <summary>Empties the full-path cache.</summary>
    public static void Clear() => s_dicRealABPath?.Clear();

    /// <summary>
    /// The full path of a bundle file: the writable copy when it exists, else the package path (unchecked).
    /// A name that would leave the bundle roots answers an empty path, which opens nothing.
    /// </summary>
    public static string GetAssetBundlePath(string filePath, bool ignoreCache, bool reFindWhenInStreaming)
    {
        CheckOwner();
        s_dicRealABPath ??= new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (!ignoreCache && s_dicRealABPath.TryGetValue(filePath, out var cached))
        {
            if (!reFindWhenInStreaming || !cached.Contains(StreamingAssetsBundlePath, StringComparison.Ordinal))
            {
                return cached;
            }
        }

        if (!Utils.Utils.IsSafeRelativeName(filePath))
        {
            XLog.LogError("bundle name leaves the bundle root : {0}", filePath);
            return string.Empty;
        }

        var lower = filePath.ToLowerInvariant();
        var full = Path.Combine(PersistentAssetBundlePath, lower);
        if (!File.Exists(full))
        {
            full = Path.Combine(StreamingAssetsBundlePath, lower);
        }

        s_dicRealABPath[filePath] = full;
        return full;
    }

    /// <summary>Resolves an asset path to its bundle name and stored path through the manifest.</summary>
    public static bool Resolve(XResourcesImp res, string filePath, [NotNullWhen(true)] out string? abPath, [NotNullWhen(true)] out string? assetPath, bool logError)
    {
        ArgumentNullException.ThrowIfNull(res);
        abPath = null;
        assetPath = null;
        if (string.IsNullOrEmpty(filePath))
        {
            XLog.LogError("input file path is empty or null");
            return false;
        }

        var mode = res.RuntimeMode;
        if (mode != RuntimeMode.Virtual && mode != RuntimeMode.AssetBundle)
        {
            throw new InvalidOperationException("non editor platform must be assetbunle mode. current mode is " + mode);
        }

        var manifest = res.ABManifest;
        if (manifest is not null && manifest.TryGetAssetBundle(filePath, out var bundle))
        {
            abPath = bundle;
            assetPath = manifest.GetAssetRealPath(filePath);
            return true;
        }

        if (logError)
        {
            XLog.LogError("Resolve error : {0} \n resolve : 1. check config, 2. path incorrect", filePath);
        }

        return false;
    }

    private static void CheckOwner()
    {
        var current = EngineRuntime.CurrentOrNull;
        if (ReferenceEquals(current, s_rootsOwner))
        {
            return;
        }

        s_rootsOwner = current;
        s_streamingAssetsBundlePath = null;
        s_streamingAssetBundlePathURL = null;
        s_persistentAssetBundlePath = null;
        s_dicRealABPath?.Clear();
    }
}
