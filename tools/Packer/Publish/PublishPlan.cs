using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Packer.Build;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Packer.Publish;

/// <summary>What a build folder publishes: every file of its CDN tree with its size, CRC-32 and headers, plus the settings answer.</summary>
public sealed class PublishPlan
{
    /// <summary>Key of the settings answer below the prefix: the app asks for its settings base + "setting".</summary>
    public const string SETTINGS_KEY = "setting";

    /// <summary>Cache-Control of objects that say which version is live.</summary>
    public const string NO_CACHE = "no-cache";

    private PublishPlan(string cdnRoot, IReadOnlyList<PublishItem> items, IReadOnlyList<(PublishItem Item, ResPatchCatalog Catalog)> catalogs)
    {
        CdnRoot = cdnRoot;
        Items = items;
        Catalogs = catalogs;
    }

    /// <summary>The folder whose tree is published under the prefix.</summary>
    public string CdnRoot { get; }

    /// <summary>Content, catalogs and settings, in no particular order.</summary>
    public IReadOnlyList<PublishItem> Items { get; }

    /// <summary>The build's catalogs, read.</summary>
    public IReadOnlyList<(PublishItem Item, ResPatchCatalog Catalog)> Catalogs { get; }

    /// <summary>The Cache-Control of content objects: reused paths are asked for again after <paramref name="maxAge"/> seconds.</summary>
    public static string ContentCacheControl(int maxAge) => "max-age=" + maxAge.ToString(CultureInfo.InvariantCulture) + ", must-revalidate";

    /// <summary>Reads a build folder; throws <see cref="PublishException"/> (<see cref="PublishFailure.BadBuild"/>) when it is not one.</summary>
    public static PublishPlan Load(string buildFolder, string? settingsFile, int contentMaxAge)
    {
        ArgumentNullException.ThrowIfNull(buildFolder);
        var root = Path.GetFullPath(buildFolder);
        var cdn = Path.Combine(root, BuildLayout.CDN_FOLDER);
        if (!Directory.Exists(cdn))
        {
            // The CDN folder itself may be given.
            cdn = root;
        }

        if (!Directory.Exists(cdn))
        {
            throw new PublishException(PublishFailure.BadBuild, "build folder not found: " + root);
        }

        var contentCache = ContentCacheControl(contentMaxAge);
        var items = new List<PublishItem>();
        var catalogs = new List<(PublishItem, ResPatchCatalog)>();
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            foreach (var file in Directory.EnumerateFiles(cdn, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(cdn, file).Replace('\\', '/');
                if (relative.Split('/').Any(segment => segment.StartsWith('.')))
                {
                    // Hidden files (editor and OS droppings, build staging) are not part of the build.
                    continue;
                }

                var isCatalog = Path.GetFileName(relative) == ConstValue.CATALOG_FILE_NAME;
                var item = Measure(relative, file, buffer, isCatalog ? NO_CACHE : contentCache, isCatalog ? PublishStage.Catalog : PublishStage.Content);
                items.Add(item);
                if (isCatalog)
                {
                    catalogs.Add((item, ReadCatalog(file)));
                }
            }

            if (catalogs.Count == 0)
            {
                throw new PublishException(PublishFailure.BadBuild, $"not a build folder (no {ConstValue.CATALOG_FILE_NAME} below it): {root}");
            }

            if (settingsFile is not null)
            {
                var settings = Path.GetFullPath(settingsFile);
                if (!File.Exists(settings))
                {
                    throw new PublishException(PublishFailure.BadBuild, "settings file not found: " + settings);
                }

                var measured = Measure(SETTINGS_KEY, settings, buffer, NO_CACHE, PublishStage.Settings);
                items.Add(measured with { ContentType = ContentTypes.JSON });
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException(PublishFailure.BadBuild, "cannot read the build: " + e.Message, e);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return new PublishPlan(cdn, items, catalogs);
    }

    /// <summary>Paths below the prefix that a catalog served at <paramref name="catalogPath"/> names, itself included.</summary>
    public static IEnumerable<string> NamedPaths(string catalogPath, ResPatchCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalogPath);
        ArgumentNullException.ThrowIfNull(catalog);
        var slash = catalogPath.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : catalogPath[..(slash + 1)];
        yield return catalogPath;
        foreach (var package in catalog.ResPkgInfoList ?? [])
        {
            yield return folder + package.FilePath;
            foreach (var volume in package.ResPkgVolumeInfoList ?? [])
            {
                yield return folder + volume.FilePath;
            }
        }

        foreach (var compressed in catalog.ResCompressedFileInfoList ?? [])
        {
            yield return folder + compressed.FilePath;
        }

        foreach (var file in catalog.ResInfoList ?? [])
        {
            yield return folder + ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + file.FilePath;
        }
    }

    private static PublishItem Measure(string relative, string file, byte[] buffer, string cacheControl, PublishStage stage)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var crc = Utils.GetStreamCrc32(stream, buffer);
        return new PublishItem(relative, file, null, stream.Length, crc, ContentTypes.For(relative), cacheControl, stage);
    }

    private static ResPatchCatalog ReadCatalog(string file)
    {
        try
        {
            return ResPatchCatalog.FromBytes(File.ReadAllBytes(file));
        }
        catch (Exception e) when (e is not IOException and not UnauthorizedAccessException)
        {
            throw new PublishException(PublishFailure.BadBuild, $"damaged catalog: {file} ({e.Message})", e);
        }
    }
}
