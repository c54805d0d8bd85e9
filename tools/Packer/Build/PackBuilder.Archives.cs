/*
 * Sorts the resource files into downloadable archives, writes those archives below the CDN root
 * and returns the catalog records that describe them. AssignGroups comes first, because
 * BuildPackages and BuildCompressedFiles both work from its Groups result. Each of them claims its
 * output path through CheckArchivePath, zips the grouped files and measures the finished archive
 * for its size and CRC. The records refer to files by their numbers in indexOf, so that map must
 * hold every grouped path. Claimed paths are kept in m_archivePaths, which both build methods
 * share, so a package and a compressed file cannot take the same path.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;

namespace Packer.Build;

/// <summary>Packages (whole or in volumes) and compressed files.</summary>
public sealed partial class PackBuilder
{
    /// <summary>Which package, and which compressed file if any, carries each resource file.</summary>
    private sealed class Groups
    {
        public Dictionary<int, List<ResourceFile>> ByTag { get; } = new();

        /// <summary>
        /// Parallel to m_description.Compressed: entry i holds the files of description i, and
        /// BuildCompressedFiles pairs the two by that index.
        /// </summary>
        public List<List<ResourceFile>> Compressed { get; } = new();

        /// <summary>Files carried by packages other than tag 0: not shipped in the app.</summary>
        public HashSet<string> InChildPackages { get; } = new(StringComparer.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Paths claimed so far by packages and compressed files, letter case ignored. CheckArchivePath
    /// adds to it and nothing here empties it, so a second BuildPackages call on the same builder
    /// fails at its first package.
    /// </summary>
    private readonly HashSet<string> m_archivePaths = new(StringComparer.OrdinalIgnoreCase);

    // The patch flow only compares, checks and fetches files through the packages installed on the
    // device, so every file must sit in exactly one package. A compressed file groups some of a
    // package's files for a cheaper partial update; each file sits in at most one of those.
    private Groups AssignGroups(List<ResourceFile> resources)
    {
        var groups = new Groups();
        var packageOf = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var compressedOf = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        // Gathers the files below the given folders and records in owner that they belong to what.
        // The caller chooses the scope of the uniqueness rule by the dictionary it passes:
        // packages share one and compressed files share another, so a file may sit in one of each.
        List<ResourceFile> Collect(IReadOnlyList<string> folders, string what, Dictionary<string, string> owner)
        {
            var files = new List<ResourceFile>();
            foreach (var raw in folders)
            {
                var prefix = ContentPaths.CheckRelative(raw, what);
                // A name matches the file itself or anything below it as a folder. The added slash
                // keeps neighbours out: "ui" takes "ui/a.png" but not "uikit/a.png". A name that
                // already ends with a slash is used as it is.
                var matched = resources.Where(r => r.RelativePath.Equals(prefix, StringComparison.OrdinalIgnoreCase)
                    || (prefix.EndsWith('/') && r.RelativePath.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
                    || r.RelativePath.StartsWith(prefix + "/", StringComparison.OrdinalIgnoreCase)).ToList();
                // A folder that matches nothing stops the build, so a mistyped name cannot
                // silently leave files out. An empty folder list never gets here and yields an
                // empty group.
                if (matched.Count == 0)
                {
                    throw new PackException($"{what} names a folder without resource files: {raw}");
                }

                foreach (var r in matched)
                {
                    if (owner.TryGetValue(r.RelativePath, out var other))
                    {
                        // Overlapping folders inside one archive are allowed: with "ui" and
                        // "ui/icons" the file "ui/icons/a.png" matches twice and is kept once. The
                        // same overlap between two packages has different owners and throws.
                        if (other == what)
                        {
                            continue;
                        }

                        throw new PackException($"resource file in two archives ({other} and {what}): {r.RelativePath}");
                    }

                    owner.Add(r.RelativePath, what);
                    files.Add(r);
                }
            }

            // The sorted order becomes both the archive's entry order and the order of its catalog
            // indexes, so it does not depend on how the description orders its folders.
            files.Sort((a, b) => StringComparer.Ordinal.Compare(a.RelativePath, b.RelativePath));
            return files;
        }

        foreach (var package in m_description.Packages)
        {
            var what = $"package {package.Tag}";
            // Tags must be unique because BuildPackages looks its files up by tag; this check
            // gives a clear error before ByTag.Add would throw.
            if (groups.ByTag.ContainsKey(package.Tag))
            {
                throw new PackException($"package tag used twice: {package.Tag}");
            }

            var files = Collect(package.Folders, what, packageOf);
            groups.ByTag.Add(package.Tag, files);
            if (package.Tag != 0)
            {
                foreach (var f in files)
                {
                    groups.InChildPackages.Add(f.RelativePath);
                }
            }
        }

        // Runs after all packages have claimed their files. One unclaimed file is enough to stop
        // the build, and the message names the first one found.
        var loose = resources.FirstOrDefault(r => !packageOf.ContainsKey(r.RelativePath));
        if (loose is not null)
        {
            throw new PackException($"resource file in no package (the patch flow could never update it): {loose.RelativePath}");
        }

        // Compressed files need not cover everything, so unlike the packages they have no check
        // for leftover files.
        for (var i = 0; i < m_description.Compressed.Count; i++)
        {
            groups.Compressed.Add(Collect(m_description.Compressed[i].Folders, $"compressed file {m_description.Compressed[i].Path}", compressedOf));
        }

        return groups;
    }

    /// <summary>
    /// Writes one zip, or one set of volumes, per package in description order. Full paths, entry
    /// names and catalog indexes are all taken from the same sorted list, so position n means the
    /// same file in each of them.
    /// </summary>
    private List<ResPackageInfo>? BuildPackages(string cdnRoot, Groups groups, Dictionary<string, int> indexOf)
    {
        var list = new List<ResPackageInfo>();
        var level = Level();
        foreach (var package in m_description.Packages)
        {
            var relative = CheckArchivePath(package.Path, $"package {package.Tag}");
            var files = groups.ByTag[package.Tag];
            Report($"  package {package.Tag} -> {relative} ({files.Count} files)");
            var output = Path.Combine(cdnRoot, relative);
            var info = new ResPackageInfo
            {
                TagIndex = package.Tag,
                FilePath = relative,
                RawSize = RawSize(files, relative),
                ResInfoIndexList = files.Select(f => indexOf[f.RelativePath]).ToList(),
            };

            if (m_description.SplitVolumeSize > 0)
            {
                // The size limit may still produce a single volume. Then the code falls through to
                // the end of the loop and records the file at output as an ordinary whole package.
                var volumes = new ZipCompressor().CompressFiles(output, files.Select(f => f.FullPath).ToList(), files.Select(f => f.RelativePath).ToList(), m_description.SplitVolumeSize, level);
                if (volumes.Count > 1)
                {
                    // Split packages exist only as their volumes: the package record sums them and has no archive CRC.
                    info.ResPkgVolumeInfoList = new List<ResPackageVolumeInfo>();
                    // Leads from the paths the compressor reports back to the measured files. The
                    // lookup is exact, so a reported path that differs even in letter case throws.
                    var byPath = files.ToDictionary(f => f.FullPath, StringComparer.Ordinal);
                    foreach (var volume in volumes)
                    {
                        var measured = MeasureArchive(cdnRoot, volume.ArchiveFilePath);
                        // Raw size is summed per volume from the files that volume holds, while
                        // info.RawSize above covers the whole package.
                        var raw = RawSize(volume.BeCompressedFiles.Select(p => byPath[p]).ToList(), measured.RelativePath);
                        info.ResPkgVolumeInfoList.Add(new ResPackageVolumeInfo { FilePath = measured.RelativePath, Size = measured.Size, RawSize = raw, Hash = measured.Crc });
                        Report($"    volume {measured.RelativePath} ({measured.Size} bytes)");
                    }

                    info.Size = SumSize(info.ResPkgVolumeInfoList.Select(v => (long)v.Size), relative);
                    info.Hash = 0;
                    list.Add(info);
                    // Skips the measuring below, which expects one whole archive at output.
                    continue;
                }
            }
            else
            {
                new ZipCompressor().CompressFiles(output, files.Select(f => f.FullPath).ToList(), files.Select(f => f.RelativePath).ToList(), level);
            }

            var archive = MeasureArchive(cdnRoot, output);
            info.Size = archive.Size;
            info.Hash = archive.Crc;
            list.Add(info);
        }

        // No packages gives null instead of an empty list, so callers must expect null.
        return list.Count > 0 ? list : null;
    }

    /// <summary>
    /// Works like BuildPackages but without volumes: every description gives exactly one archive,
    /// and its record carries no tag.
    /// </summary>
    private List<ResCompressedFileInfo>? BuildCompressedFiles(string cdnRoot, Groups groups, Dictionary<string, int> indexOf)
    {
        var list = new List<ResCompressedFileInfo>();
        for (var i = 0; i < m_description.Compressed.Count; i++)
        {
            var description = m_description.Compressed[i];
            var relative = CheckArchivePath(description.Path, "compressed file");
            var files = groups.Compressed[i];
            Report($"  compressed {relative} ({files.Count} files)");
            var output = Path.Combine(cdnRoot, relative);
            new ZipCompressor().CompressFiles(output, files.Select(f => f.FullPath).ToList(), files.Select(f => f.RelativePath).ToList(), Level());
            var archive = MeasureArchive(cdnRoot, output);
            list.Add(new ResCompressedFileInfo
            {
                FilePath = relative,
                Size = archive.Size,
                RawSize = RawSize(files, relative),
                Hash = archive.Crc,
                ResInfoIndexList = files.Select(f => indexOf[f.RelativePath]).ToList(),
            });
        }

        return list.Count > 0 ? list : null;
    }

    private string CheckArchivePath(string path, string what)
    {
        var relative = ContentPaths.CheckRelative(path, what);
        var topFolder = relative.Split('/')[0];
        // Comparing the first path segment protects everything below that served folder, at any
        // depth; the catalog is protected by its full relative path.
        if (string.Equals(topFolder, ConstValue.SINGLE_SERVER_FILE_DIR_NAME, StringComparison.OrdinalIgnoreCase)
            || string.Equals(relative, ConstValue.CATALOG_FILE_NAME, StringComparison.OrdinalIgnoreCase))
        {
            throw new PackException($"{what} would overwrite a served file: {path}");
        }

        // Add both tests and claims the path, so this method must be called once per archive. The
        // second test keeps an archive from landing on a resource file's path.
        if (!m_archivePaths.Add(relative) || m_resources.ContainsKey(relative))
        {
            throw new PackException($"archive path used twice: {path}");
        }

        return relative;
    }

    private LevelOfCompression Level()
    {
        // Checked before the cast, because a C# enum cast accepts any integer and would pass 10 on
        // to the compressor.
        if (m_description.CompressionLevel is < 0 or > 9)
        {
            throw new PackException($"compression level must be 0..9: {m_description.CompressionLevel}");
        }

        return (LevelOfCompression)m_description.CompressionLevel;
    }

    private static ResourceFile MeasureArchive(string cdnRoot, string fullPath)
    {
        ResourceFile.CheckSize(fullPath);
        // Catalog paths use forward slashes, so the separators Windows returns are converted:
        // "packs\a.zip" becomes "packs/a.zip".
        return ResourceFile.Measure(Path.GetRelativePath(cdnRoot, fullPath).Replace('\\', '/'), fullPath);
    }

    private static uint RawSize(IReadOnlyList<ResourceFile> files, string archive) => SumSize(files.Select(f => (long)f.Size), archive);

    private static uint SumSize(IEnumerable<long> sizes, string archive)
    {
        // Added up as long, because sizes that each fit 32 bits may not fit together: two files of
        // 3,000,000,000 bytes make 6,000,000,000, which a uint would wrap to 1,705,032,704. The
        // limit check must stay ahead of the cast for the same reason. No files gives 0.
        var total = sizes.Sum();
        if (total > ResourceFile.MAX_SIZE)
        {
            throw new PackException($"archive content of 4 GiB or more (catalog sizes are 32-bit): {archive} ({total} bytes)");
        }

        return (uint)total;
    }
}
