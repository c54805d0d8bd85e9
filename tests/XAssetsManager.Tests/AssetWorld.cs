/*
 * Builds the isolated environment in which the asset manager tests run: a headless host, bundle
 * files in the chosen places, and a configuration bundle that lists them. Tests chain Bundle
 * calls, which only record specifications, and then call Build, which writes the files, mounts a
 * package if needed and normally initialises XResources. Settings such as Encrypted, RemoteUrl and
 * ConfigPlace are read in Build, so they must be set before it. The asset manager is process-wide,
 * so the constructor and Dispose both reset it, and two worlds must not be alive at once.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Text;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using XAssetsManager.Manifest;
using XAssetsManager.PathResolver;
using Engine.Testing;

namespace XAssetsManager.Tests;

/// <summary>Where a fixture bundle file is put.</summary>
public enum BundlePlace
{
    Persistent,
    Package,
    Remote,
    /// <summary>
    /// Place has no case for this value, so the bundle is listed in the configuration while its
    /// bytes are stored nowhere.
    /// </summary>
    Nowhere,
}

/// <summary>
/// A headless engine with real bundle files in its sandbox (writable folder, an app package zip, or
/// only as bytes for a remote server) and the asset configuration that lists them.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    /// <summary>
    /// The order of the Bundle calls matters: a position in this list is the index by which assets
    /// and dependencies refer to a bundle.
    /// </summary>
    private readonly List<BundleSpec> m_bundles = new();

    /// <summary>
    /// The default step of 0.1 seconds per frame is what tests with timed release count in: 0.25
    /// seconds are passed on the third counted frame.
    /// </summary>
    public AssetWorld(float frameDelta = 0.1f)
    {
        // State left by an earlier world is dropped before the new host exists, so the manager
        // starts from nothing in each test.
        XResources.Dispose();
        APKFileSystem.DestroyInstance();
        Host = new HeadlessHost(frameDelta);
        Log = new CapturingLogSink();
        Host.Runtime.Log.AddSink(Log);
    }

    public HeadlessHost Host { get; }

    public CapturingLogSink Log { get; }

    public bool Encrypted { get; set; }

    public string RemoteUrl { get; set; } = string.Empty;

    public int RetryCount { get; set; } = 2;

    /// <summary>Where the configuration bundle goes.</summary>
    public BundlePlace ConfigPlace { get; set; } = BundlePlace.Persistent;

    /// <summary>Bytes of bundles placed remotely, by lower-case name.</summary>
    public Dictionary<string, byte[]> RemoteFiles { get; } = new(StringComparer.Ordinal);

    public string PersistentBundles => Path.Combine(Host.Runtime.Folders.PersistentDataPath, "bundles");

    /// <summary>Adds a bundle with text assets "path" or "path|storedPath" (the text is the stored path).</summary>
    public AssetWorld Bundle(string name, BundlePlace place, string[] assets, params string[] deps)
    {
        m_bundles.Add(new BundleSpec(name, place, assets, deps));
        return this;
    }

    /// <summary>Writes the bundles and configuration, mounts the package when one is needed, and optionally initialises.</summary>
    public AssetWorld Build(bool init = true)
    {
        // The names, hashes, checksums and infos are parallel lists in which entry i describes
        // bundle i. The loop below must therefore add exactly one checksum and one info per
        // bundle, in the same order.
        var config = new XABConfig
        {
            SharedABNames = m_bundles.Select(b => b.Name).ToList(),
            ShareABHashes = m_bundles.Select(b => "key-" + b.Name).ToList(),
            ShareABCrc32s = new List<string>(),
            ABInfos = new List<XABInfo>(),
            AssetToABs = new List<XAssetToAB>(),
            RemoteSetting = new RemoteSetting { URL = RemoteUrl, RetryCount = RetryCount },
            EncryptedAB = Encrypted,
        };
        var packageEntries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (var i = 0; i < m_bundles.Count; i++)
        {
            var b = m_bundles[i];
            var writer = new AssetBundleWriter(b.Name);
            foreach (var a in b.Assets)
            {
                var parts = a.Split('|');
                var stored = parts.Length > 1 ? parts[1] : parts[0];
                writer.AddText(stored, stored);
                // For "Assets/UI/Alias.txt|Assets/UI/Stored.txt" callers ask for the alias while
                // the bundle holds the asset under the stored path. Without a bar the real path
                // stays empty and both are the same.
                config.AssetToABs.Add(new XAssetToAB { AssetPath = parts[0], RealAssetPath = parts.Length > 1 ? parts[1] : string.Empty, ABIndex = i });
            }

            // The first asset decides for the whole bundle. A scene bundle starts over with a new
            // writer, which drops the text entries added above but keeps their path mappings in
            // the configuration.
            if (b.Assets.Length > 0 && b.Assets[0].EndsWith(".scene", StringComparison.Ordinal))
            {
                writer = new AssetBundleWriter(b.Name);
                foreach (var a in b.Assets)
                {
                    // The scene holds one object named after its file, so Level.scene yields
                    // "LevelRoot", which tests can search for.
                    writer.AddScene(a, Encoding.UTF8.GetBytes("{\"objects\":[{\"name\":\"" + Path.GetFileNameWithoutExtension(a) + "Root\"}]}"));
                }
            }

            var bytes = writer.ToArray();
            if (Encrypted)
            {
                // The bundle's hash entry doubles as its key, so each bundle is scrambled with a
                // different one.
                bytes = Scramble(bytes, config.ShareABHashes[i]);
            }

            // Computed after scrambling, so the checksum matches the bytes as they are stored or
            // downloaded.
            config.ShareABCrc32s.Add(XAssetsManager.Utils.Utils.FormatCrc(Engine.Checksums.Crc32.Append(0, bytes)));
            // Names are looked up in the complete list, so a bundle may depend on one declared
            // later and cycles can be built. A name that was never declared becomes index -1.
            config.ABInfos.Add(new XABInfo { IndexDeps = b.Deps.Length == 0 ? null : b.Deps.Select(d => m_bundles.FindIndex(x => x.Name == d)).ToList() });
            // Files are stored in lower case while the configuration keeps the given spelling, as
            // in "Remote/Pack.ab" and "remote/pack.ab".
            Place(b.Name.ToLowerInvariant(), bytes, b.Place, packageEntries);
        }

        // Serialised after the loop because the checksums, infos and asset mappings are complete
        // only then. The configuration bundle itself is not scrambled.
        var transfer = new DataTransfer();
        config.Serialize(transfer);
        var configBundle = new AssetBundleWriter("abconfig").AddBytes("Assets/abconfig.bytes", transfer.EncryptedBuffer).ToArray();
        Place("abconfig.ab", configBundle, ConfigPlace, packageEntries);
        if (packageEntries.Count > 0)
        {
            var zip = Path.Combine(Host.SandboxRoot, "game.apk");
            using (var pkg = new AppPackageWriter(zip))
            {
                foreach (var (name, data) in packageEntries)
                {
                    pkg.AddAsset("bundles/" + name, data);
                }
            }

            // Mounting has to come before Init, which reads the configuration and may need to find
            // it in the package.
            AppPackage.Mount(Host.Runtime, zip);
        }

        if (init)
        {
            XResources.Init();
        }

        return this;
    }

    /// <summary>
    /// XORs each byte with the repeating key, so applying it twice with the same key restores the
    /// input. With a two-byte key, bytes 0, 1 and 2 use key bytes 0, 1 and 0. The key must not be
    /// empty, because the index is taken modulo its length. The input array is left unchanged.
    /// </summary>
    public static byte[] Scramble(byte[] bytes, string key)
    {
        var k = Encoding.UTF8.GetBytes(key);
        var copy = (byte[])bytes.Clone();
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] ^= k[i % k.Length];
        }

        return copy;
    }

    public XResourcesImp Imp => XResourcesImp.Existing ?? throw new InvalidOperationException("no asset manager");

    /// <summary>
    /// The manager is disposed before the host, while the engine it runs on still exists.
    /// </summary>
    public void Dispose()
    {
        XResources.Dispose();
        APKFileSystem.DestroyInstance();
        Host.Dispose();
    }

    private void Place(string fileName, byte[] bytes, BundlePlace place, Dictionary<string, byte[]> package)
    {
        switch (place)
        {
            case BundlePlace.Persistent:
                var path = Path.Combine(PersistentBundles, fileName);
                // Names can contain folders, such as "ui/main.ab", so the parent directory is
                // created first.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, bytes);
                break;
            case BundlePlace.Package:
                package[fileName] = bytes;
                break;
            case BundlePlace.Remote:
                RemoteFiles[fileName] = bytes;
                break;
        }
    }

    private sealed record BundleSpec(string Name, BundlePlace Place, string[] Assets, string[] Deps);
}
