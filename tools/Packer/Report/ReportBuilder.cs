/*
 * Turns an opened build into the figures of one report. Build reads the asset configuration first,
 * because ReadBundle needs its names and hashes to descramble and unpack each catalog file. The
 * resulting bundle reports, keyed by catalog index, then feed the package lists, the shared and
 * largest assets and the unreferenced bundles. Sizes of packages and downloads come from the
 * catalog's records, while asset figures come from the bundle bytes. Compare and Download, in the
 * other half of the class, supply the figures against older builds and for a fresh device.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Engine.CodeLoading;
using Packer.Dump;
using Packer.Report.Model;
using ResourcesPacker.Datas;
using XAssetsManager;
using XAssetsManager.Manifest;
using XAssetsManager.PathResolver;

namespace Packer.Report;

/// <summary>
/// Works out a build's figures with the runtime's own readers (catalog, asset configuration, bundle index, code
/// signature) and, against older builds, the version diff's own rules (<see cref="ResourcesPacker.StateMachines.ResPatchDiff"/>).
/// </summary>
public static partial class ReportBuilder
{
    /// <summary>Assets in the largest-assets table.</summary>
    public const int LARGEST_ASSETS = 20;

    /// <summary>
    /// Matched at the end of an asset path, ignoring case; the signature's path is this whole path
    /// with the signature suffix added.
    /// </summary>
    private const string CODE_IMAGE_SUFFIX = ".dll.bytes";

    /// <summary>
    /// Reads every file of the catalog once and derives all tables from those reads. A missing
    /// configuration or bundle leaves its part empty instead of failing. The builds stay open, so
    /// disposing them is left to the caller.
    /// </summary>
    public static BuildReport Build(ReportBuild build, IReadOnlyList<ReportBuild> olderBuilds)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(olderBuilds);
        var catalog = build.Catalog;
        var files = catalog.ResInfoList ?? [];
        var config = ReadConfig(build);
        var bundleIndex = BundleIndexByPath(config);
        // Keyed by position in the catalog's file list, since packages name their members by that
        // index.
        var bundles = new Dictionary<int, BundleReport>(files.Count);
        var codeModules = new List<CodeModuleReport>();
        var publicKey = build.Settings.GetValueOrDefault(CodeSignature.PUBLIC_KEY_SETTING);
        for (var i = 0; i < files.Count; i++)
        {
            bundles[i] = ReadBundle(build, files[i], config, bundleIndex, publicKey, codeModules);
        }

        var packages = new List<PackageReport>();
        var inPackage = new HashSet<int>();
        foreach (var package in catalog.ResPkgInfoList ?? [])
        {
            // An index with no file behind it is dropped, so the lookup below cannot throw. A file
            // carried by two packages is listed, and its size summed, in both.
            var members = (package.ResInfoIndexList ?? []).Where(bundles.ContainsKey).ToList();
            inPackage.UnionWith(members);
            var list = members.Select(m => bundles[m]).ToList();
            packages.Add(new PackageReport(package.TagIndex, package.FilePath, package.Size, package.RawSize,
                package.ResPkgVolumeInfoList?.Count ?? 0, list.Sum(b => b.Size), list));
        }

        // Sorted by catalog index, because a dictionary promises no order and the report should
        // come out the same each time.
        var loose = bundles.Where(b => !inPackage.Contains(b.Key)).OrderBy(b => b.Key).Select(b => b.Value).ToList();
        if (loose.Count > 0)
        {
            // Plain files no package carries are still on the CDN.
            packages.Add(new PackageReport(-1, "(in no package)", 0, 0, 0, loose.Sum(b => b.Size), loose));
        }

        var assets = bundles.Values.SelectMany(b => b.Assets).ToList();
        // Groups equal content by hash. Empty assets are left out, as they would all share one
        // hash, and copies within a single bundle alone do not count. The largest stored copy is
        // taken as the needed one: copies of 60, 50 and 40 stored bytes waste 150 - 60 = 90.
        var shared = assets
            .Where(a => a.RawBytes > 0)
            .GroupBy(a => a.Sha256, StringComparer.Ordinal)
            .Where(g => g.Select(a => a.Bundle).Distinct(StringComparer.Ordinal).Count() > 1)
            .Select(g => new SharedAsset(g.Key, g.First().RawBytes, g.Sum(a => a.Bytes) - g.Max(a => a.Bytes), [.. g]))
            .OrderByDescending(s => s.WastedBytes).ThenBy(s => s.Sha256, StringComparer.Ordinal)
            .ToList();
        // Bundle indexes that at least one asset maps to. Without a configuration this set and the
        // path index are both empty, so every asset bundle except the configuration's own is
        // listed as unreferenced.
        var referenced = new HashSet<int>((config?.AssetToABs ?? []).Select(a => a.ABIndex));
        var unreferenced = files
            .Select((f, i) => (File: f, Report: bundles[i]))
            .Where(x => IsAssetBundlePath(x.File.FilePath)
                && !string.Equals(x.File.FilePath, ConfigPath, StringComparison.Ordinal)
                && (!bundleIndex.TryGetValue(x.File.FilePath, out var index) || !referenced.Contains(index)))
            .Select(x => x.Report)
            .ToList();
        var children = (catalog.ResPkgInfoList ?? [])
            .Where(p => p.TagIndex != ConstValue.PARENT_TAG)
            .OrderBy(p => p.TagIndex)
            .Select(p => new ChildPackageReport(p.TagIndex, p.FilePath, p.Size, p.RawSize, ShownSize(p.Size, p.RawSize)))
            .ToList();
        var comparisons = olderBuilds.Select(old => Compare(old, build)).ToList();
        return new BuildReport(
            build.Label,
            catalog.VersionString,
            catalog.VersionNum,
            files.Count,
            CdnBytes(catalog),
            Download(null, build, [ConstValue.PARENT_TAG]).Bytes,
            packages,
            [.. assets.OrderByDescending(a => a.Bytes).ThenBy(a => a.Path, StringComparer.Ordinal).Take(LARGEST_ASSETS)],
            shared,
            unreferenced,
            codeModules,
            children,
            comparisons);
    }

    /// <summary>The size line of the game's child-package list for a package not yet installed.</summary>
    public static string ShownSize(long size, long contentSize)
        => string.Format(CultureInfo.InvariantCulture, "{0} to download ({1} on disk)", Megabytes(size), Megabytes(contentSize));

    // The game's own unit rule: kilobytes under a mebibyte, else megabytes.
    private static string Megabytes(long bytes) => bytes < 1024 * 1024
        ? string.Format(CultureInfo.InvariantCulture, "{0:0.0} KB", bytes / 1024d)
        : string.Format(CultureInfo.InvariantCulture, "{0:0.00} MB", bytes / (1024d * 1024d));

    private static string ConfigPath => PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/" + XResourcesImp.CONFIG_BUNDLE_NAME;

    private static bool IsAssetBundlePath(string path) => path.StartsWith(PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/", StringComparison.Ordinal);

    /// <summary>
    /// Adds up declared catalog sizes, not files on disk. A package split into volumes counts by
    /// its volumes instead of its own size: volumes of 30 and 20 bytes add 50. Plain files are
    /// added on top of the packages that carry them, because the CDN serves both.
    /// </summary>
    private static long CdnBytes(ResPatchCatalog catalog)
    {
        long total = 0;
        foreach (var package in catalog.ResPkgInfoList ?? [])
        {
            total += package.ResPkgVolumeInfoList is { Count: > 0 } volumes ? volumes.Sum(v => (long)v.Size) : package.Size;
        }

        total += (catalog.ResCompressedFileInfoList ?? []).Sum(c => (long)c.Size);
        total += (catalog.ResInfoList ?? []).Sum(f => (long)f.Size);
        return total;
    }

    /// <summary>
    /// Gives null when the build does not serve the configuration bundle; callers then work as with
    /// an empty one.
    /// </summary>
    private static XABConfig? ReadConfig(ReportBuild build)
    {
        var bytes = build.ReadServed(ConfigPath, plainFile: true);
        return bytes is null ? null : RecordDumper.ReadConfig(bytes, build.Label + ": " + ConfigPath, build.Settings.GetValueOrDefault(DataTransfer.KEYS_SETTING));
    }

    /// <summary>
    /// Maps a catalog path to the bundle's position in the configuration's name list, the number
    /// that also indexes the hash list and is compared with each asset's bundle index. Names are
    /// lowercased because the lookup by catalog path is case-sensitive; of duplicate names the
    /// first keeps its index.
    /// </summary>
    private static Dictionary<string, int> BundleIndexByPath(XABConfig? config)
    {
        var byPath = new Dictionary<string, int>(StringComparer.Ordinal);
        var names = config?.SharedABNames ?? [];
        for (var i = 0; i < names.Count; i++)
        {
            byPath.TryAdd(PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME + "/" + names[i].ToLowerInvariant(), i);
        }

        return byPath;
    }

    /// <summary>
    /// Appends the code images it finds to codeModules, besides returning the report. A file that
    /// is missing or cannot be read as a bundle still gets a report with its catalog size, but no
    /// assets.
    /// </summary>
    private static BundleReport ReadBundle(
        ReportBuild build, ResInfo file, XABConfig? config, Dictionary<string, int> bundleIndex, string? publicKey, List<CodeModuleReport> codeModules)
    {
        var bytes = build.ReadServed(file.FilePath, plainFile: true);
        if (bytes is null)
        {
            return new BundleReport(file.FilePath, file.Size, []);
        }

        // Must run before the contents are parsed. It changes the array in place, which is fine
        // because ReadServed returns a fresh one per call. A bundle with no hash at its index is
        // left as read.
        if (config is { EncryptedAB: true } && bundleIndex.TryGetValue(file.FilePath, out var index) && index < (config.ShareABHashes?.Count ?? 0))
        {
            // A scrambled bundle is XORed by position with its hash string, as the asset manager reads it.
            ScrambleAt.Apply(bytes, 0, Encoding.UTF8.GetBytes(config.ShareABHashes![index]));
        }

        var contents = BundleContents.TryRead(bytes, keepSigned: true);
        if (contents is null)
        {
            return new BundleReport(file.FilePath, file.Size, []);
        }

        var assets = new List<AssetReport>(contents.Items.Count);
        var byPath = new Dictionary<string, BundleContents.Item>(StringComparer.Ordinal);
        foreach (var item in contents.Items)
        {
            assets.Add(new AssetReport(item.Path, file.FilePath, item.Type, item.StoredBytes, item.RawBytes, item.Sha256));
            byPath.TryAdd(item.Path, item);
        }

        // A second pass, because a signature may come after its image in the bundle and the path
        // lookup must be complete first.
        foreach (var item in contents.Items)
        {
            if (!item.Path.EndsWith(CODE_IMAGE_SUFFIX, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            // The signature is sought only in the image's own bundle. Its absence is tested before
            // the key, so an unsigned image reads "unsigned" even when there is no key to check
            // with.
            var state = !byPath.TryGetValue(item.Path + CodeSignature.SIGNATURE_SUFFIX, out var signature) ? "unsigned"
                : string.IsNullOrWhiteSpace(publicKey) ? "no public key"
                : CodeSignature.Verify(item.Data, signature.Data, publicKey) ? "valid"
                : "invalid";
            codeModules.Add(new CodeModuleReport(item.Path, file.FilePath, item.RawBytes, state));
        }

        return new BundleReport(file.FilePath, file.Size, assets);
    }
}
