using System;
using System.Collections.Generic;
using System.IO;
using Packer.Dump;
using ResourcesPacker.Datas;
using XAssetsManager;
using XAssetsManager.PathResolver;

namespace Packer.Delta;

/// <summary>
/// The scramble keys of a build's bundles, by resource path, read from its asset configuration: in a scrambled build
/// each bundle is XORed with its hash string. The same keys ship to every device inside that configuration.
/// </summary>
internal static class BundleKeys
{
    /// <summary>The configuration's path below a build's "Total/" folder.</summary>
    public const string CONFIG_PATH = PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/" + XResourcesImp.CONFIG_BUNDLE_NAME;

    /// <summary>
    /// The keys of the build at resource root <paramref name="root"/>, its configuration read with
    /// <paramref name="configKeysHex"/> (null: the default key); empty for an unscrambled build, and for one whose
    /// configuration is missing or does not read (its files then get deltas of their bytes as stored).
    /// </summary>
    public static Dictionary<string, string> Read(string root, string? configKeysHex)
    {
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(root, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, CONFIG_PATH);
        if (!File.Exists(path))
        {
            return keys;
        }

        XAssetsManager.Manifest.XABConfig config;
        try
        {
            config = RecordDumper.ReadConfig(File.ReadAllBytes(path), path, configKeysHex);
        }
        catch (PackException)
        {
            return keys;
        }

        if (!config.EncryptedAB || config.SharedABNames is not { } names || config.ShareABHashes is not { } hashes)
        {
            return keys;
        }

        for (var i = 0; i < Math.Min(names.Count, hashes.Count); i++)
        {
            if (!string.IsNullOrEmpty(hashes[i]))
            {
                keys.TryAdd(PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/" + names[i].ToLowerInvariant(), hashes[i]);
            }
        }

        return keys;
    }
}
