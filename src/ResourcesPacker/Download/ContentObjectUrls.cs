using System;
using System.Collections.Generic;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Download;

/// <summary>
/// Reaches content-named objects (<see cref="ContentObjects"/>) through the resource URL hook when the settings answer
/// says the CDN offers them: each base URL gains a mirror in front of it whose URLs name the bytes the catalog being
/// patched to wants, so an edge never answers a reused path with another version's bytes. A file the objects lack is
/// fetched from the path layout (the next mirror, as for any failed mirror); without the offer nothing changes.
/// </summary>
public static class ContentObjectUrls
{
    private static readonly Func<string, string?, string> s_hook = Url;

    private static string? s_offered;
    private static Dictionary<string, (uint Crc, uint Size)>? s_files;
    private static Func<string, string?, string>? s_next;

    /// <summary>
    /// The objects' folder below the base URL the settings answer offers ("_objects/"), or null. Anything but a plain
    /// relative folder is not taken.
    /// </summary>
    public static string? Offered
    {
        get => s_offered;
        set => s_offered = IsPlainFolder(value) ? value : null;
    }

    /// <summary>
    /// The base URLs of a flow patching to <paramref name="catalog"/>: with the offer, an objects mirror per base URL in
    /// front of them all, and the hook that forms their URLs installed; without it the URLs as they are, the hook removed.
    /// </summary>
    public static string[] Apply(string[] baseUrls, ResPatchCatalog? catalog)
    {
        ArgumentNullException.ThrowIfNull(baseUrls);
        var offered = s_offered;
        if (offered is null || catalog is null || baseUrls.Length == 0)
        {
            Remove();
            return baseUrls;
        }

        var files = new Dictionary<string, (uint, uint)>(StringComparer.Ordinal);
        foreach (var (path, crc, size) in ContentObjects.Files(catalog))
        {
            files[path] = (crc, size);
        }

        s_files = files;
        if (Utils.ResURLHook != s_hook)
        {
            s_next = Utils.ResURLHook;
            Utils.ResURLHook = s_hook;
        }

        var urls = new string[baseUrls.Length * 2];
        for (var i = 0; i < baseUrls.Length; i++)
        {
            urls[i] = baseUrls[i] + offered;
            urls[baseUrls.Length + i] = baseUrls[i];
        }

        return urls;
    }

    /// <summary>Takes the hook out again (the one it replaced comes back).</summary>
    public static void Remove()
    {
        if (Utils.ResURLHook == s_hook)
        {
            Utils.ResURLHook = s_next;
        }

        s_next = null;
        s_files = null;
    }

    private static string Url(string baseUrl, string? path)
    {
        var offered = s_offered;
        if (offered is not null && baseUrl.EndsWith(offered, StringComparison.Ordinal))
        {
            var plain = baseUrl[..^offered.Length];
            if (path is not null && s_files is { } files && files.TryGetValue(path, out var file))
            {
                return plain + ContentObjects.Key(path, file.Crc, file.Size);
            }

            baseUrl = plain;
        }

        return s_next is { } next ? next(baseUrl, path) : string.IsNullOrEmpty(path) ? baseUrl : baseUrl + "/" + path;
    }

    private static bool IsPlainFolder(string? folder)
    {
        if (string.IsNullOrEmpty(folder) || !folder.EndsWith('/') || folder.StartsWith('/') || folder.Contains("//", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in folder[..^1].Split('/'))
        {
            if (segment is "." or "..")
            {
                return false;
            }
        }

        foreach (var c in folder)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or '/'))
            {
                return false;
            }
        }

        return true;
    }
}
