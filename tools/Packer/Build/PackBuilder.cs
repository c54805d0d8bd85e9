/*
 * Runs a whole build in a fixed order and holds the state its steps share. Bundles and plain files
 * come first, and both register what they wrote in m_resources through AddResource. Build then
 * takes a sorted list from it, whose positions serve as file numbers for the packages, the
 * compressed files and the catalog. The files are written below a staging folder; the app and CDN
 * folders are published only when they are targets, and Commit follows once both are done.
 * Progress is reported through Step and Report.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Packer.Description;
using Packer.Import;
using Packer.Processing;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Packer.Build;

/// <summary>
/// Builds one version of the resource set from a pack description: bundles, the asset configuration,
/// the patch scene bundle, archives, the catalog, the CDN folder and the app package.
/// </summary>
public sealed partial class PackBuilder
{
    /// <summary>
    /// Must equal the number of Step calls in one run. A skipped target still calls Step, so the
    /// count reaches 7 for any choice of targets.
    /// </summary>
    private const int STEPS = 7;

    private readonly PackDescription m_description;
    private readonly BuildOptions m_options;
    private readonly AssetImporters m_importers;
    private readonly AssetProcessors m_processors;
    /// <summary>
    /// Relative source paths of assets, plain files and the patch scene are resolved against this
    /// folder.
    /// </summary>
    private readonly string m_contentRoot;

    // Every resource file of the version, by relative path (the catalog's identity, case-blind).
    private readonly SortedDictionary<string, ResourceFile> m_resources = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Also marks the builder as used: it is 0 until the first Step, so a Build that fails in the
    /// opening checks can be called again, while one that fails later cannot.
    /// </summary>
    private int m_step;

    /// <summary>
    /// Callers may supply their own importers and processors; null selects the default sets.
    /// </summary>
    public PackBuilder(PackDescription description, BuildOptions options, AssetImporters? importers = null, AssetProcessors? processors = null)
    {
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(options);
        m_description = description;
        m_options = options;
        m_importers = importers ?? new AssetImporters();
        m_processors = processors ?? new AssetProcessors();
        m_contentRoot = description.ContentRootPath;
    }

    /// <summary>Builds a description into <see cref="BuildOptions.OutputRoot"/>.</summary>
    public static BuildResult Build(PackDescription description, BuildOptions options) => new PackBuilder(description, options).Build();

    /// <summary>Runs the build; on any error nothing in the output root changes.</summary>
    public BuildResult Build()
    {
        // The builder collects the version's files as it goes; one builder makes one build.
        if (m_step != 0)
        {
            throw new InvalidOperationException("A PackBuilder builds once; make a new one.");
        }

        if (m_options.Targets == BuildTargets.None)
        {
            throw new PackException("nothing to build: no target");
        }

        if (!Directory.Exists(m_contentRoot))
        {
            throw new PackException($"missing content root: {m_contentRoot}");
        }

        // Checked before any step: a mistyped key path would otherwise show only after the bundles and the compile.
        if (!string.IsNullOrEmpty(m_options.SigningKeyPath) && !File.Exists(m_options.SigningKeyPath))
        {
            throw new PackException($"signing key not found: {Path.GetFullPath(m_options.SigningKeyPath)}");
        }

        // Created only after the checks above, so a refused request never opens a staging folder.
        using var staging = new OutputStaging(m_options.OutputRoot);
        var resRoot = staging.Folder("res");
        // The same relative path names the folder in staging, in the Publish call and in the
        // returned result, so the three stay in step.
        var cdnRelative = Path.Combine(BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);
        var cdnRoot = staging.Folder(cdnRelative);

        Step("bundles");
        BuildBundles(resRoot);
        Step("plain files");
        CopyPlainFiles(resRoot);
        Step("packages");
        // Taken after the last AddResource call; a file registered later would be missing from the
        // catalog. The order ignores letter case: "a.txt", "B.txt" and "c.txt" get the numbers 0,
        // 1 and 2, where a plain ordinal sort would put "B.txt" first.
        var resources = m_resources.Values.ToList();
        // Maps a path to its position in resources, with the same case-blind comparison as
        // m_resources, so ToDictionary cannot meet a duplicate key.
        var indexOf = resources.Select((r, i) => (r.RelativePath, i)).ToDictionary(t => t.RelativePath, t => t.i, StringComparer.OrdinalIgnoreCase);
        var groups = AssignGroups(resources);
        var packages = BuildPackages(cdnRoot, groups, indexOf);
        Step("compressed files");
        var compressed = BuildCompressedFiles(cdnRoot, groups, indexOf);
        Step("catalog");
        // ResInfoList keeps the order of resources, so a number from indexOf is also a position in
        // that list. Sorting or filtering it here would break that match.
        var catalog = new ResPatchCatalog
        {
            VersionString = m_description.VersionString,
            VersionNum = m_description.VersionNum,
            PackageSizePercentThreshold = m_description.Thresholds.PackageSize,
            PackageCountPercentThreshold = m_description.Thresholds.PackageCount,
            CompressedSizePercentThreshold = m_description.Thresholds.CompressedSize,
            CompressedCountPercentThreshold = m_description.Thresholds.CompressedCount,
            ResInfoList = resources.Select(r => new ResInfo { FilePath = r.RelativePath, Size = r.Size, MD5 = r.Md5, Hash = r.Crc }).ToList(),
            ResPkgInfoList = packages,
            ResCompressedFileInfoList = compressed,
        };
        using var transfer = new BinaryTransfer();
        catalog.Serialize(transfer);
        // The CDN file, the app package and the returned result all use these same bytes, so they
        // cannot describe different versions.
        var catalogBytes = transfer.Buffer;
        // Packages, compressed files and the catalog go into cdnRoot whatever the targets are;
        // only the loose copies and the Publish call below depend on the Cdn flag.
        File.WriteAllBytes(Path.Combine(cdnRoot, ConstValue.CATALOG_FILE_NAME), catalogBytes);

        string? appPath = null;
        if (m_options.Targets.HasFlag(BuildTargets.App))
        {
            Step("app package");
            appPath = BuildAppPackage(staging.Folder(BuildLayout.APP_FOLDER), resources, groups, catalogBytes);
            staging.Publish(BuildLayout.APP_FOLDER);
        }
        else
        {
            Step("app package skipped");
        }

        if (m_options.Targets.HasFlag(BuildTargets.Cdn))
        {
            Step("CDN folder");
            // Holds each resource as a single file under its relative path, beside the packages.
            var total = Path.Combine(cdnRoot, ConstValue.SINGLE_SERVER_FILE_DIR_NAME);
            foreach (var r in resources)
            {
                var target = Path.Combine(total, r.RelativePath);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(r.FullPath, target);
            }

            staging.Publish(cdnRelative);
        }
        else
        {
            Step("CDN folder skipped");
        }

        var outputRoot = Path.GetFullPath(m_options.OutputRoot);
        // Has to follow both Publish calls, which select the folders that belong to the result.
        staging.Commit();
        Report($"done: version {m_description.VersionString} ({m_description.VersionNum}), {resources.Count} files, {packages?.Count ?? 0} packages, {compressed?.Count ?? 0} compressed files");
        // The catalog is read back from its serialized form, so the caller gets what a reader of
        // the file would. appPath lies in staging, so only its file name is kept and joined to the
        // output root; a target that was not built gives null.
        return new BuildResult(
            ResPatchCatalog.FromBytes(catalogBytes),
            appPath is null ? null : Path.Combine(outputRoot, BuildLayout.APP_FOLDER, Path.GetFileName(appPath)),
            m_options.Targets.HasFlag(BuildTargets.Cdn) ? Path.Combine(outputRoot, cdnRelative) : null);
    }

    /// <summary>
    /// Registers a finished file. It must already be on disk, because Measure reads it for size,
    /// MD5 and CRC. "UI/a.txt" and "ui/A.txt" count as the same path, and the error shows both
    /// spellings.
    /// </summary>
    private void AddResource(string relativePath, string fullPath)
    {
        var file = ResourceFile.Measure(relativePath, fullPath);
        if (!m_resources.TryAdd(relativePath, file))
        {
            throw new PackException($"resource path used twice (letter case ignored): {relativePath} and {m_resources[relativePath].RelativePath}");
        }
    }

    private void CopyPlainFiles(string resRoot)
    {
        // Sorted so that the order of the copies, and which error comes up first, do not depend on
        // how Files enumerates.
        foreach (var (resourcePath, contentPath) in m_description.Files.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            var rel = ContentPaths.CheckRelative(resourcePath, "plain file");
            // Checked before copying, although AddResource checks again: File.Copy would otherwise
            // fail first on an existing target, with an error that does not name both paths.
            if (m_resources.TryGetValue(rel, out var taken))
            {
                throw new PackException($"resource path used twice (letter case ignored): {rel} and {taken.RelativePath}");
            }

            var source = ContentPaths.Resolve(m_contentRoot, contentPath, "plain file");
            if (!File.Exists(source))
            {
                throw new PackException($"missing source file: {source}");
            }

            // Refuses an oversized file before time and disk space go into copying it.
            ResourceFile.CheckSize(source);
            var target = ContentPaths.Resolve(resRoot, rel, "plain file");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: false);
            AddResource(rel, target);
        }
    }

    private void Step(string what)
    {
        m_step++;
        Report(string.Format(CultureInfo.InvariantCulture, "[{0}/{1}] {2}", m_step, STEPS, what));
    }

    /// <summary>
    /// Without a Progress callback the lines are dropped.
    /// </summary>
    private void Report(string line) => m_options.Progress?.Invoke(line);
}
