using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text;
using System.Text.Json;
using Packer.Build;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XAssetsManager.Manifest;
using XAssetsManager;

namespace Packer.Dump;

/// <summary>Text dumps of the build's records, read with the runtime's own readers.</summary>
public static class RecordDumper
{
    private const string INDEX_ENTRY = "bundle.json";

    /// <summary>The catalog's dump.</summary>
    public static string Catalog(string path)
    {
        var catalog = new ResPatchCatalog();
        Decode(path, "patch catalog", catalog.Deserialize);
        return catalog.ToString();
    }

    /// <summary>
    /// The asset configuration's dump, from "abconfig.ab" or from the raw "abconfig.bytes";
    /// <paramref name="keysHex"/> null uses the default key.
    /// </summary>
    public static string Config(string path, string? keysHex = null) => ReadConfig(Read(path), path, keysHex).ToString();

    /// <summary>
    /// The asset configuration in <paramref name="bytes"/>, its bundle ("abconfig.ab") or the raw record; a damaged
    /// one, or one scrambled with another key, is a <see cref="PackException"/> naming <paramref name="path"/>.
    /// </summary>
    internal static XABConfig ReadConfig(byte[] bytes, string path, string? keysHex)
    {
        if (bytes.Length >= 4 && bytes[0] == (byte)'P' && bytes[1] == (byte)'K')
        {
            bytes = ReadConfigAsset(bytes, path);
        }

        byte[] keys;
        try
        {
            keys = Convert.FromHexString(string.IsNullOrEmpty(keysHex) ? DataTransfer.DEFAULT_KEYS_HEX : keysHex);
        }
        catch (FormatException e)
        {
            throw new PackException($"--keys is not hexadecimal: {keysHex} (for {path})", e);
        }

        var config = new XABConfig();
        try
        {
            config.Deserialize(new DataTransfer(bytes, keys));
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or InvalidDataException)
        {
            // The record carries no check of its own: a wrong key reads as a damaged record too.
            throw new PackException($"not an asset configuration (or one scrambled with another key): {Path.GetFullPath(path)}", e);
        }

        return config;
    }

    /// <summary>The downloaded-package tag set, one tag per line after the count.</summary>
    public static string Tags(string path)
    {
        var tags = new DownloadedPackageTags(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".");
        Decode(path, "downloaded-package tag file", tags.Deserialize);
        var sb = new StringBuilder();
        sb.Append("Count:").Append(tags.Count).AppendLine();
        tags.Foreach(t => sb.Append("Tag:").Append(t).AppendLine());
        return sb.ToString();
    }

    /// <summary>A delta index's dump: the version, then one line per delta.</summary>
    public static string Deltas(string path)
    {
        var index = new DeltaIndex();
        Decode(path, "delta index", index.Deserialize);
        return index.ToString();
    }

    // The bundle index is the engine's own; read just the fields needed to find the asset's entry.
    private static byte[] ReadConfigAsset(byte[] bundle, string path)
    {
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read);
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"not a bundle (a damaged zip): {Path.GetFullPath(path)}", e);
        }

        using var _ = zip;
        var indexEntry = zip.GetEntry(INDEX_ENTRY) ?? throw new PackException($"not a bundle (no {INDEX_ENTRY}): {path}");
        string? entryName = null;
        using (var s = indexEntry.Open())
        using (var index = JsonDocument.Parse(s))
        {
            if (index.RootElement.TryGetProperty("assets", out var assets) && assets.ValueKind == JsonValueKind.Array)
            {
                entryName = assets.EnumerateArray()
                    .Where(a => string.Equals(a.GetProperty("path").GetString(), XResourcesImp.CONFIG_ASSET_NAME, StringComparison.OrdinalIgnoreCase))
                    .Select(a => a.GetProperty("entry").GetString())
                    .FirstOrDefault();
            }
        }

        var entry = (entryName is null ? null : zip.GetEntry(entryName)) ?? throw new PackException($"bundle holds no {XResourcesImp.CONFIG_ASSET_NAME}: {path}");
        using var data = entry.Open();
        using var ms = new MemoryStream();
        data.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a record that must take the whole file. The records carry no mark of their kind, so a
    /// file of another kind shows as a read past its end or bytes left over.
    /// </summary>
    private static void Decode(string path, string kind, Action<BinaryTransfer> read)
    {
        var bytes = Read(path);
        try
        {
            using var transfer = new BinaryTransfer(bytes);
            read(transfer);
            if (transfer.Position != transfer.Size)
            {
                throw new InvalidDataException("bytes left over");
            }
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or DecoderFallbackException or OutOfMemoryException)
        {
            throw new PackException($"not a {kind}: {Path.GetFullPath(path)}", e);
        }
    }

    private static byte[] Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return File.Exists(path) ? File.ReadAllBytes(path) : throw new PackException($"missing file: {Path.GetFullPath(path)}");
    }
}
