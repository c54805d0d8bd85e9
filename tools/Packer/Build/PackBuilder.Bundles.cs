/*
 * Packs the described assets into bundle files below the resource root and records each described
 * bundle in one XABConfig. BuildBundles checks the names first, then fills one writer per bundle,
 * hands it to WriteBundle, and lets BuildCodeBundle add its bundle to the same config. The
 * configuration bundle is written only after that, because it serializes the lists the earlier
 * calls filled. Positions in those lists are the bundle numbers that assets and dependencies refer
 * to, so the order of the calls matters. Finished files are registered through AddResource, which
 * later feeds the catalog.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Engine.Checksums;
using Packer.Import;
using ResourcesPacker.Utilities;
using XAssetsManager.Manifest;
using XAssetsManager.PathResolver;
using ResourcesPacker.Datas;
using XAssetsManager;

namespace Packer.Build;

/// <summary>Bundles, the asset configuration bundle and the patch scene bundle.</summary>
public sealed partial class PackBuilder
{
    private void BuildBundles(string resRoot)
    {
        var bundles = m_description.Bundles;
        var remoteUrl = m_description.Remote.URL ?? string.Empty;
        // The app appends "/" and the bundle name itself, so a placeholder here would be doubled.
        if (remoteUrl.Contains("{0}", StringComparison.Ordinal))
        {
            throw new PackException($"Remote.URL is a base address (the bundle name is appended), without {{0}}: {remoteUrl}");
        }

        // Both maps ignore letter case and are shared with BuildCodeBundle, so its bundle name and
        // asset paths are checked against the ones taken here.
        var indexByName = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        var assetOwner = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // SharedABNames, ShareABHashes, ShareABCrc32s and ABInfos are parallel lists: entry n in
        // each describes bundle n. WriteBundle appends to all four at once to keep them aligned.
        var config = new XABConfig
        {
            SharedABNames = new List<string>(),
            ShareABHashes = new List<string>(),
            ShareABCrc32s = new List<string>(),
            ABInfos = new List<XABInfo>(),
            AssetToABs = new List<XAssetToAB>(),
            RemoteSetting = new RemoteSetting { URL = remoteUrl, RetryCount = m_description.Remote.RetryCount },
            EncryptedAB = m_description.Scramble,
        };

        // All names are registered before any dependency is resolved, so a bundle may depend on
        // one that comes later in the list. With bundles "ui" and "shared", a dependency of "ui"
        // on "shared" becomes index 1.
        for (var i = 0; i < bundles.Count; i++)
        {
            var name = ContentPaths.CheckRelative(bundles[i].Name, "bundle name");
            // WriteConfigBundle stores its file in the same folder, so a bundle with this name
            // would claim the same resource path.
            if (string.Equals(name, XResourcesImp.CONFIG_BUNDLE_NAME, StringComparison.OrdinalIgnoreCase))
            {
                throw new PackException($"bundle name is reserved for the asset configuration: {name}");
            }

            if (!indexByName.TryAdd(name, i))
            {
                throw new PackException($"bundle name used twice (letter case ignored): {name}");
            }

            // Files are stored lower-cased, while a remote download keeps the name as written.
            if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal))
            {
                Report($"warning: bundle name has capitals, remote loading stores it under another name than lookups use: {name}");
            }
        }

        // WriteBundle must run exactly once per pass and in list order: ABIndex and the dependency
        // numbers use i, which is right only while i equals the entry's position in the config
        // lists.
        for (var i = 0; i < bundles.Count; i++)
        {
            var description = bundles[i];
            var name = ContentPaths.CheckRelative(description.Name, "bundle name");
            Report($"  bundle {name}");
            var writer = new AssetBundleWriter(name) { StoreEntries = m_description.StoreBundleEntries };
            foreach (var entry in description.Assets)
            {
                foreach (var (assetPath, fullPath) in ContentPaths.Expand(m_contentRoot, entry, $"asset of bundle {name}"))
                {
                    if (!assetOwner.TryAdd(assetPath, name))
                    {
                        // assetOwner gives only the owning bundle's name. The spelling of the
                        // first path comes from AssetToABs, which gets an entry for each path
                        // added to assetOwner, so First finds one.
                        var other = config.AssetToABs.First(a => string.Equals(a.AssetPath, assetPath, StringComparison.OrdinalIgnoreCase));
                        throw new PackException($"asset path used twice (letter case ignored): {assetPath} in {name} and {other.AssetPath} in {assetOwner[assetPath]}");
                    }

                    AddAsset(writer, assetPath, fullPath);
                    config.AssetToABs.Add(new XAssetToAB { AssetPath = assetPath, RealAssetPath = string.Empty, ABIndex = i });
                }
            }

            var deps = new List<int>();
            foreach (var dep in description.Dependencies)
            {
                // The dependency is looked up as written, ignoring only letter case. Only the
                // names of described bundles are in the map at this point, so the code bundle
                // cannot be named as a dependency.
                if (!indexByName.TryGetValue(dep, out var d) || d == i)
                {
                    throw new PackException($"bundle {name} depends on an unknown bundle or itself: {dep}");
                }

                deps.Add(d);
            }

            WriteBundle(resRoot, config, name, writer, deps);
        }

        // The code bundle takes the current count of SharedABNames as its index, so it has to come
        // after the loop. Three described bundles have the numbers 0 to 2 and it gets 3.
        if (m_description.Code is { } code)
        {
            BuildCodeBundle(resRoot, config, code, indexByName, assetOwner);
        }

        WriteConfigBundle(resRoot, config);
        WritePatchSceneBundle(resRoot);
    }

    /// <summary>
    /// Turns a filled writer into a stored file and appends its entry to the config.
    /// BuildCodeBundle uses it too, with an empty dependency list.
    /// </summary>
    private void WriteBundle(string resRoot, XABConfig config, string name, AssetBundleWriter writer, List<int> deps)
    {
        var bytes = writer.ToArray();
        // The hash string names the content; in a scrambled build it is also the key.
        var hash = Convert.ToHexStringLower(MD5.HashData(bytes));
        if (m_description.Scramble)
        {
            // The key is the hash text itself, 32 hexadecimal characters and so 32 bytes, not the
            // 16 raw MD5 bytes.
            ScrambleAt.Apply(bytes, 0, Encoding.UTF8.GetBytes(hash));
        }

        // Only the file path is lower-cased; the config keeps the name as written.
        var relative = XAssetsManager.PathResolver.PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/" + name.ToLowerInvariant();
        var full = WriteResource(resRoot, relative, bytes);
        config.SharedABNames!.Add(name);
        config.ShareABHashes!.Add(hash);
        // The CRC covers the bytes as stored, after scrambling, while the hash was taken before
        // it. "x2" pads to two digits only, so 0x00000ABC is written as "abc".
        config.ShareABCrc32s!.Add(Crc32.Append(0, bytes).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        config.ABInfos!.Add(new XABInfo { IndexDeps = deps.Count > 0 ? deps : null });
        AddResource(relative, full);
    }

    /// <summary>
    /// The importer is chosen by the file and the processor by the kind the importer reports. The
    /// size is checked first, so an oversized file is refused before it is imported.
    /// </summary>
    private void AddAsset(AssetBundleWriter writer, string assetPath, string fullPath)
    {
        ResourceFile.CheckSize(fullPath);
        var imported = m_importers.For(fullPath).Import(assetPath, fullPath);
        try
        {
            m_processors.For(imported.Kind).Process(imported, writer);
        }
        catch (InvalidOperationException e)
        {
            // Adds the source path to the processor's message. The import runs outside the try, so
            // its exceptions pass through unchanged.
            throw new PackException($"{fullPath}: {e.Message}", e);
        }
    }

    private void WriteConfigBundle(string resRoot, XABConfig config)
    {
        var transfer = new DataTransfer();
        config.Serialize(transfer);
        var record = transfer.Buffer;
        // The record is scrambled before it goes into the bundle, whatever the Scramble setting
        // says. The bundle around it is written as it is.
        ScrambleAt.Apply(record, 0, ConfigKeys());
        var writer = new AssetBundleWriter(XResourcesImp.CONFIG_BUNDLE_NAME).AddBytes(XResourcesImp.CONFIG_ASSET_NAME, record);
        var bytes = writer.ToArray();
        var relative = XAssetsManager.PathResolver.PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/" + XResourcesImp.CONFIG_BUNDLE_NAME;
        AddResource(relative, WriteResource(resRoot, relative, bytes));
    }

    /// <summary>
    /// The patch scene is optional. Its bundle goes directly under the resource root and is
    /// registered as a resource only, so the asset configuration does not list it.
    /// </summary>
    private void WritePatchSceneBundle(string resRoot)
    {
        var scene = m_description.PatchScene;
        if (scene is null)
        {
            return;
        }

        var source = ContentPaths.Resolve(m_contentRoot, scene.Source, "patch scene");
        if (!File.Exists(source))
        {
            throw new PackException($"missing source file: {source}");
        }

        var writer = new AssetBundleWriter(ConstValue.RES_PATCH_SCENE_AB_NAME);
        var imported = new ImportedAsset(ConstValue.RES_PATCH_SCENE_PATH, source, AssetKind.SCENE, File.ReadAllBytes(source));
        m_processors.For(AssetKind.SCENE).Process(imported, writer);
        var bytes = writer.ToArray();
        AddResource(ConstValue.RES_PATCH_SCENE_AB_NAME, WriteResource(resRoot, ConstValue.RES_PATCH_SCENE_AB_NAME, bytes));
    }

    // The configuration key is an app setting; the packer must use the one the app will read.
    private byte[] ConfigKeys()
    {
        // A missing setting and an empty one both select the default key.
        var hex = m_description.App.Settings.TryGetValue(DataTransfer.KEYS_SETTING, out var value) && !string.IsNullOrEmpty(value) ? value : DataTransfer.DEFAULT_KEYS_HEX;
        try
        {
            // Two digits make one byte, so "0a1b" gives the bytes 10 and 27. An odd number of
            // digits raises FormatException too.
            return Convert.FromHexString(hex);
        }
        catch (FormatException e)
        {
            throw new PackException($"app setting {DataTransfer.KEYS_SETTING} is not hexadecimal: {hex}", e);
        }
    }

    /// <summary>
    /// Returns the full path so that the caller can pass it to AddResource, which measures the file
    /// on disk. An existing file is replaced without an error here.
    /// </summary>
    private static string WriteResource(string resRoot, string relative, byte[] bytes)
    {
        var full = ContentPaths.Resolve(resRoot, relative, "resource");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }
}
