/*
 * Builds the input for the asset manager benchmarks, either as real bundle files on disk or as a
 * configuration buffer alone. Write creates the bundles and fills the configuration in the same
 * loop, then stores the serialized configuration in a bundle of its own beside them. Configuration
 * touches no disk and returns only the serialized bytes. Both rely on parallel lists: one position
 * in the name, hash, CRC and ABInfos lists describes one bundle, and ABIndex and IndexDeps hold
 * such positions.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine.Bundles;
using XAssetsManager.Manifest;

namespace Benchmarks.Assets;

/// <summary>Bundle files and their asset configuration for the asset manager benchmarks, written once to a temp folder.</summary>
internal static class AssetBenchFiles
{
    /// <summary>
    /// Writes <paramref name="chains"/> chains of <paramref name="depth"/> bundles (each depends on the next
    /// one down its chain) with <paramref name="assetsPerBundle"/> text assets each under root/data/bundles.
    /// </summary>
    public static (string Root, List<string> Assets, List<string> Bundles) Write(int chains, int depth, int assetsPerBundle)
    {
        // The GUID fragment gives each call its own folder, so runs don't mix their bundles;
        // deleting the folder is left to the caller.
        var root = Path.Combine(Path.GetTempPath(), "vessaro-assets-bench-" + Guid.NewGuid().ToString("N")[..8]);
        var bundlesDir = Path.Combine(root, "data", "bundles");
        Directory.CreateDirectory(bundlesDir);
        var config = new XABConfig
        {
            SharedABNames = new List<string>(),
            ShareABHashes = new List<string>(),
            ShareABCrc32s = new List<string>(),
            ABInfos = new List<XABInfo>(),
            AssetToABs = new List<XAssetToAB>(),
        };
        var assets = new List<string>();
        for (var c = 0; c < chains; c++)
        {
            for (var d = 0; d < depth; d++)
            {
                // Taken before the name is added, so it is the position this bundle is about to
                // get. With a depth of 10, chain 2 level 3 gets 2 * 10 + 3 = 23.
                var index = config.SharedABNames.Count;
                var name = string.Create(CultureInfo.InvariantCulture, $"chain{c}/level{d}.ab");
                var writer = new AssetBundleWriter(name);
                for (var a = 0; a < assetsPerBundle; a++)
                {
                    var path = string.Create(CultureInfo.InvariantCulture, $"Assets/Chain{c}/L{d}/T{a}.txt");
                    writer.AddText(path, path);
                    // Assets are listed bundle by bundle, so asset a of bundle b sits at b *
                    // assetsPerBundle + a; the direct engine benchmark finds its paths by that
                    // sum.
                    assets.Add(path);
                    config.AssetToABs.Add(new XAssetToAB { AssetPath = path, ABIndex = index });
                }

                var file = Path.Combine(bundlesDir, name);
                // The bundle name contains a chain folder, which must exist before the file is
                // written.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                writer.WriteToFile(file);
                config.SharedABNames.Add(name);
                config.ShareABHashes.Add(string.Empty);
                config.ShareABCrc32s.Add(string.Empty);
                // The dependency points to the bundle the next pass will add. With a depth of 10,
                // bundle 8 depends on 9, and bundle 9 ends its chain with null, so no chain
                // reaches into the next one.
                config.ABInfos.Add(new XABInfo { IndexDeps = d + 1 < depth ? new List<int> { index + 1 } : null });
            }
        }

        // Serialized only after the loops, when every bundle and asset has been recorded.
        var transfer = new DataTransfer();
        config.Serialize(transfer);
        new AssetBundleWriter("abconfig").AddBytes("Assets/abconfig.bytes", transfer.EncryptedBuffer).WriteToFile(Path.Combine(bundlesDir, "abconfig.ab"));
        return (root, assets, config.SharedABNames);
    }

    /// <summary>A scrambled configuration record of <paramref name="assetCount"/> assets over 1,000 bundles.</summary>
    public static byte[] Configuration(int assetCount)
    {
        const int BUNDLES = 1000;
        var config = new XABConfig
        {
            SharedABNames = new List<string>(BUNDLES),
            ShareABHashes = new List<string>(BUNDLES),
            ShareABCrc32s = new List<string>(BUNDLES),
            ABInfos = new List<XABInfo>(BUNDLES),
            AssetToABs = new List<XAssetToAB>(assetCount),
        };
        for (var b = 0; b < BUNDLES; b++)
        {
            config.SharedABNames.Add(string.Create(CultureInfo.InvariantCulture, $"group{b / 10}/bundle{b}.ab"));
            config.ShareABHashes.Add(string.Create(CultureInfo.InvariantCulture, $"{b * 7919:x8}"));
            config.ShareABCrc32s.Add(string.Create(CultureInfo.InvariantCulture, $"{b * 104729:x8}"));
            // Forms chains of ten that match the group folders: 0 to 8 depend on the next bundle
            // and 9 on nothing. The last bundle, 999, also ends a chain, so b + 1 stays within the
            // list.
            config.ABInfos.Add(new XABInfo { IndexDeps = b % 10 == 9 ? null : new List<int> { b + 1 } });
        }

        for (var a = 0; a < assetCount; a++)
        {
            // Groups repeat every 100 assets and bundles every 1,000, so asset 1007 is in Group7
            // and bundle 7. One asset in ten also carries a separate real path.
            config.AssetToABs.Add(new XAssetToAB
            {
                AssetPath = string.Create(CultureInfo.InvariantCulture, $"Assets/Game/Group{a % 100}/Asset{a}.prefab"),
                RealAssetPath = a % 10 == 0 ? string.Create(CultureInfo.InvariantCulture, $"Assets/Game/Real/Asset{a}.prefab") : string.Empty,
                ABIndex = a % BUNDLES,
            });
        }

        var transfer = new DataTransfer();
        config.Serialize(transfer);
        return transfer.EncryptedBuffer;
    }
}
