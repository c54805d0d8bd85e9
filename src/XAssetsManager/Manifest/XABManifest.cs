/*
 * Turns the index-based configuration into dictionaries keyed by bundle name or asset path, so
 * later lookups need no indices. The constructor does all the work: it fills the bundle tables
 * first, then the asset tables, and throws InvalidDataException when lists differ in length, an
 * index is out of range or a key repeats. The query methods only read these tables, and they
 * answer a null or unknown key with false, null or the key itself instead of throwing.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.IO;

namespace XAssetsManager.Manifest;

/// <summary>The bundle manifest built once from the configuration; every key compares without case.</summary>
public sealed class XABManifest : IABManifest
{
#pragma warning disable IDE1006 // the public name callers know it by
    public const string ABManifestName = "abconfig";
#pragma warning restore IDE1006
    public const string FILE_SUFFIX = ".bytes";
    public const string AB_SUFFIX = ".ab";

    /// <summary>
    /// Holds only bundles whose IndexDeps is not null; the CRC and hash tables hold each bundle.
    /// </summary>
    private readonly Dictionary<string, List<string>> m_dicABDependencies;
    private readonly Dictionary<string, string> m_dicAssetToAB;
    /// <summary>
    /// Has the same keys as m_dicAssetToAB, because AddAsset fills both together.
    /// </summary>
    private readonly Dictionary<string, string> m_dicAssetPathToRealPath;
    private readonly Dictionary<string, string> m_dicABToCrc;
    private readonly Dictionary<string, string> m_dicABToHash;

    /// <summary>Builds the tables; a missing bundle or asset list yields empty tables.</summary>
    public XABManifest(XABConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var names = config.SharedABNames;
        var bundleCount = names?.Count ?? 0;
        var cmp = StringComparer.OrdinalIgnoreCase;
        m_dicABDependencies = new Dictionary<string, List<string>>(bundleCount, cmp);
        m_dicABToCrc = new Dictionary<string, string>(bundleCount, cmp);
        m_dicABToHash = new Dictionary<string, string>(bundleCount, cmp);
        if (names is not null)
        {
            // Equal lengths must be settled first, since the loop below uses one index for all
            // four lists. A configuration read without bundles has null names and skips this
            // check.
            if (config.ShareABCrc32s is null || config.ShareABHashes is null || config.ABInfos is null
                || config.ShareABCrc32s.Count != bundleCount || config.ShareABHashes.Count != bundleCount || config.ABInfos.Count != bundleCount)
            {
                throw new InvalidDataException("The bundle lists of the asset configuration are not parallel.");
            }

            for (var i = 0; i < bundleCount; i++)
            {
                var name = names[i];
                // Names that differ only in case collide here, such as UI.ab and ui.ab. Once this
                // succeeds, the two Add calls below cannot meet a duplicate, as they use the same
                // name and comparer.
                if (!m_dicABToCrc.TryAdd(name, config.ShareABCrc32s[i]))
                {
                    throw new InvalidDataException("The asset configuration lists the bundle " + name + " twice.");
                }

                m_dicABToHash.Add(name, config.ShareABHashes[i]);
                var deps = config.ABInfos[i].IndexDeps;
                if (deps is not null)
                {
                    var list = new List<string>(deps.Count);
                    foreach (var d in deps)
                    {
                        // Order is kept: with names a, b, c, the indices 2, 0 become c, a.
                        list.Add(BundleAt(names, d));
                    }

                    m_dicABDependencies.Add(name, list);
                }
            }
        }

        var assets = config.AssetToABs;
        var assetCapacity = 0;
        if (assets is not null)
        {
            foreach (var a in assets)
            {
                // An entry with a stored path takes two keys, otherwise one; three assets of which
                // one has a stored path need room for four.
                assetCapacity += string.IsNullOrEmpty(a.RealAssetPath) ? 1 : 2;
            }
        }

        // Both tables are created before the early return, so lookups work on empty tables when
        // there are no assets.
        m_dicAssetToAB = new Dictionary<string, string>(assetCapacity, cmp);
        m_dicAssetPathToRealPath = new Dictionary<string, string>(assetCapacity, cmp);
        if (assets is null)
        {
            return;
        }

        if (names is null)
        {
            throw new InvalidDataException("The asset configuration lists assets but no bundles.");
        }

        foreach (var a in assets)
        {
            var bundle = BundleAt(names, a.ABIndex);
            AddAsset(a.AssetPath, bundle, string.IsNullOrEmpty(a.RealAssetPath) ? a.AssetPath : a.RealAssetPath);
            if (!string.IsNullOrEmpty(a.RealAssetPath))
            {
                // The stored path becomes a key of its own that maps to itself, so callers may ask
                // by either path. Both keys lead to the same bundle and the same stored path.
                AddAsset(a.RealAssetPath, bundle, a.RealAssetPath);
            }
        }
    }

    // A damaged index is the configuration's fault, told as such rather than as an out-of-range error.
    private static string BundleAt(List<string> names, int index) => (uint)index < (uint)names.Count
        ? names[index]
        : throw new InvalidDataException("The asset configuration refers to bundle " + index.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " of " + names.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");

    /// <summary>
    /// Requested and stored paths share one key space, so a path may appear only once across both
    /// kinds, ignoring case.
    /// </summary>
    private void AddAsset(string path, string bundle, string realPath)
    {
        if (!m_dicAssetToAB.TryAdd(path, bundle) || !m_dicAssetPathToRealPath.TryAdd(path, realPath))
        {
            throw new InvalidDataException("The asset configuration lists the asset " + path + " twice.");
        }
    }

    public bool TryGetAssetBundle(string assetPath, [NotNullWhen(true)] out string? abPath)
    {
        if (assetPath is not null && m_dicAssetToAB.TryGetValue(assetPath, out var found))
        {
            abPath = found;
            return true;
        }

        abPath = null;
        return false;
    }

    /// <summary>
    /// A bundle without dependencies answers false here even though its CRC and hash can be found.
    /// </summary>
    public bool ContainAssetBundle(string abPath) => abPath is not null && m_dicABDependencies.ContainsKey(abPath);

    /// <summary>
    /// Returns the manifest's own list, not a copy; a caller that changes it changes later answers
    /// too.
    /// </summary>
    public List<string>? GetAllDependencies(string bundle)
        => bundle is not null && m_dicABDependencies.TryGetValue(bundle, out var deps) ? deps : null;

    public string? GetAssetBundleCrc(string abPath) => abPath is not null && m_dicABToCrc.TryGetValue(abPath, out var crc) ? crc : null;

    public string? GetAssetBundleHash(string abPath) => abPath is not null && m_dicABToHash.TryGetValue(abPath, out var hash) ? hash : null;

    /// <summary>
    /// A null path comes back as null, despite the non-null return type.
    /// </summary>
    public string GetAssetRealPath(string assetPath)
        => assetPath is not null && m_dicAssetPathToRealPath.TryGetValue(assetPath, out var real) ? real : assetPath!;
}
