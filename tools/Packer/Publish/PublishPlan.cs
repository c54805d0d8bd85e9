using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Checksums;
using Packer.Build;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace Packer.Publish;

/// <summary>What a build folder publishes: every file of its CDN tree with its size, CRC-32 and headers, plus the settings answer.</summary>
public sealed class PublishPlan
{
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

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

    /// <summary>
    /// Reads a build folder; throws <see cref="PublishException"/> (<see cref="PublishFailure.BadBuild"/>) when it is not one.
    /// A file <paramref name="measured"/> already read keeps its size and CRC-32, unless it sits in a deltas folder.
    /// </summary>
    public static PublishPlan Load(string buildFolder, string? settingsFile, int contentMaxAge, PublishPlan? measured = null)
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

        // The deltas a publish makes land in the tree it read a moment before: the rest need not be read again.
        var known = new Dictionary<string, PublishItem>(StringComparer.Ordinal);
        foreach (var item in measured?.Items ?? [])
        {
            if (item.FullPath is { } path && !IsInDeltas(item.RelativeKey))
            {
                known.TryAdd(path, item);
            }
        }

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
                var stage = isCatalog ? PublishStage.Catalog : IsDeltaIndex(relative) ? PublishStage.DeltaIndex : PublishStage.Content;
                var cacheControl = isCatalog ? NO_CACHE : contentCache;
                var item = known.TryGetValue(file, out var read)
                    ? new PublishItem(relative, file, null, read.Size, read.Crc, ContentTypes.For(relative), cacheControl, stage)
                    : Measure(relative, file, buffer, cacheControl, stage);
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

            items = WithStoreLayouts(items, catalogs);

            if (settingsFile is not null)
            {
                var settings = Path.GetFullPath(settingsFile);
                if (!File.Exists(settings))
                {
                    throw new PublishException(PublishFailure.BadBuild, "settings file not found: " + settings);
                }

                var data = SettingsOffering(settings);
                items.Add(new PublishItem(SETTINGS_KEY, null, data, data.Length, Crc32.Append(0, data), ContentTypes.JSON, NO_CACHE, PublishStage.Settings));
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

    /// <summary>
    /// Keys below the prefix that a catalog served at <paramref name="catalogPath"/> names, itself included: each file at
    /// its path, at the path the runtime asks for (after a double slash) and as its content-named object.
    /// </summary>
    public static IEnumerable<string> NamedPaths(string catalogPath, ResPatchCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalogPath);
        ArgumentNullException.ThrowIfNull(catalog);
        var slash = catalogPath.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : catalogPath[..(slash + 1)];
        yield return catalogPath;
        yield return folder + "/" + catalogPath[(slash + 1)..];
        foreach (var (path, crc, size) in ContentObjects.Files(catalog))
        {
            yield return folder + path;
            yield return folder + "/" + path;
            yield return folder + ContentObjects.Key(path, crc, size);
        }
    }

    /// <summary>
    /// The settings answer as published: the studio's file with the key that tells clients the CDN offers content-named
    /// objects (a file that sets it keeps its own value).
    /// </summary>
    private static byte[] SettingsOffering(string settingsFile)
    {
        JsonObject answer;
        try
        {
            answer = JsonNode.Parse(File.ReadAllBytes(settingsFile), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }) as JsonObject
                ?? throw new PublishException(PublishFailure.BadBuild, "the settings file is not a JSON object: " + settingsFile);
        }
        catch (JsonException e)
        {
            throw new PublishException(PublishFailure.BadBuild, $"the settings file is not JSON: {settingsFile} ({e.Message})", e);
        }

        if (!answer.ContainsKey(ContentObjects.SETTING_KEY))
        {
            answer[ContentObjects.SETTING_KEY] = ContentObjects.FOLDER + "/";
        }

        return JsonSerializer.SerializeToUtf8Bytes(answer, s_indented);
    }

    /// <summary>
    /// Adds, for each catalog's folder, what a store without a slash-merging edge needs beside the path layout: each file
    /// the runtime can ask for at the key it asks ("folder//path"), and each named file's content-named object. Copies
    /// come from the object on the store's side; the object from the path when that already holds its bytes.
    /// </summary>
    private static List<PublishItem> WithStoreLayouts(List<PublishItem> items, List<(PublishItem Item, ResPatchCatalog Catalog)> catalogs)
    {
        var byKey = items.ToDictionary(i => i.RelativeKey, StringComparer.Ordinal);
        var result = new List<PublishItem>(items.Count * 3);
        var objectOf = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (catalogItem, catalog) in catalogs)
        {
            var folder = FolderOf(catalogItem.RelativeKey);
            foreach (var (path, crc, size) in ContentObjects.Files(catalog))
            {
                if (!byKey.TryGetValue(folder + path, out var file) || objectOf.ContainsKey(file.RelativeKey))
                {
                    continue;
                }

                if (file.Crc != crc || file.Size != size)
                {
                    throw new PublishException(PublishFailure.BadBuild, $"{file.FullPath} is not the file its catalog names (size or CRC-32 differ): rebuild");
                }

                var key = folder + ContentObjects.Key(path, crc, size);
                objectOf[file.RelativeKey] = key;
                result.Add(file with { RelativeKey = key, CacheControl = ContentObjects.CACHE_CONTROL, Stage = PublishStage.Objects, CopySource = file.RelativeKey });
            }
        }

        foreach (var item in items)
        {
            var source = objectOf.GetValueOrDefault(item.RelativeKey);
            result.Add(item with { CopySource = source });
            var folder = catalogs.Select(c => FolderOf(c.Item.RelativeKey)).FirstOrDefault(f => f.Length > 0 && item.RelativeKey.StartsWith(f, StringComparison.Ordinal));
            if (folder is not null && RuntimeAsksFor(item, folder, source))
            {
                result.Add(item with { RelativeKey = folder + "/" + item.RelativeKey[folder.Length..], CopySource = source });
            }
        }

        return result;
    }

    private static bool IsInDeltas(string relative) => relative.Split('/').Contains(DeltaIndex.FOLDER);

    // "…/deltas/<catalog CRC>.index": it names deltas, so it goes up after them.
    private static bool IsDeltaIndex(string relative)
    {
        var parts = relative.Split('/');
        return parts.Length >= 2 && parts[^2] == DeltaIndex.FOLDER && parts[^1].EndsWith(".index", StringComparison.Ordinal);
    }

    /// <summary>
    /// Whether the runtime can ask for an item of a catalog's folder at its "//" key: the catalog, what it names (those
    /// have an object) and the deltas published beside it. Any other file of the tree is stored at its path alone.
    /// </summary>
    private static bool RuntimeAsksFor(PublishItem item, string folder, string? objectKey) =>
        objectKey is not null
        || item.Stage == PublishStage.Catalog
        || item.RelativeKey.AsSpan(folder.Length).StartsWith(DeltaIndex.FOLDER + "/", StringComparison.Ordinal);

    private static string FolderOf(string key)
    {
        var slash = key.LastIndexOf('/');
        return slash < 0 ? string.Empty : key[..(slash + 1)];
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
