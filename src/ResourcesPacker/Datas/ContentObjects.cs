using System;
using System.Collections.Generic;
using System.Globalization;

namespace ResourcesPacker.Datas;

/// <summary>
/// Immutable, content-named objects: beside the path layout a store may hold every content file under a key that
/// names its bytes, so a cache may keep it for ever and a path reused by another version never serves old bytes.
/// The key is the file's URL path with its catalog CRC-32 and size in front: a client forms it from the catalog it
/// read, and a key that held other bytes would hold bytes the client's own CRC-32 check accepts as well.
/// </summary>
public static class ContentObjects
{
    /// <summary>The folder below a base URL that holds the objects.</summary>
    public const string FOLDER = "_objects";

    /// <summary>Key of the settings answer that says the CDN offers them: its value is <see cref="FOLDER"/> + "/".</summary>
    public const string SETTING_KEY = "res_objects";

    /// <summary>Cache-Control of an object: its bytes never change under its key.</summary>
    public const string CACHE_CONTROL = "public, max-age=31536000, immutable";

    /// <summary>The object's path below a base URL, for a file at <paramref name="urlPath"/> (as joined to the base: "packages/x.zip", "Total/a.ab").</summary>
    public static string Key(string urlPath, uint crc, long size)
    {
        ArgumentException.ThrowIfNullOrEmpty(urlPath);
        return FOLDER + "/" + crc.ToString("x8", CultureInfo.InvariantCulture) + "-" + size.ToString(CultureInfo.InvariantCulture) + "/" + urlPath;
    }

    /// <summary>Every downloadable file a catalog names, by its URL path below the base (plain files under "Total/").</summary>
    public static IEnumerable<(string UrlPath, uint Crc, uint Size)> Files(ResPatchCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        foreach (var package in catalog.ResPkgInfoList ?? [])
        {
            yield return (package.FilePath, package.Hash, package.Size);
            foreach (var volume in package.ResPkgVolumeInfoList ?? [])
            {
                yield return (volume.FilePath, volume.Hash, volume.Size);
            }
        }

        foreach (var compressed in catalog.ResCompressedFileInfoList ?? [])
        {
            yield return (compressed.FilePath, compressed.Hash, compressed.Size);
        }

        foreach (var file in catalog.ResInfoList ?? [])
        {
            yield return (ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + file.FilePath, file.Hash, file.Size);
        }
    }
}
