using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;

namespace Packer.Report;

/// <summary>
/// The assets of one bundle file as it is stored: index path, kind, bytes in the zip and unpacked, and a digest
/// of the unpacked bytes. The index format is the engine's; only the fields the report needs are read.
/// </summary>
public sealed class BundleContents
{
    private const string INDEX_ENTRY = "bundle.json";
    private const string SIGNATURE_SUFFIX = Engine.CodeLoading.CodeSignature.SIGNATURE_SUFFIX;

    private BundleContents(List<Item> items) => Items = items;

    public List<Item> Items { get; }

    /// <summary>One asset of the bundle; <see cref="Data"/> is kept only when asked for.</summary>
    public sealed record Item(string Path, string Type, long StoredBytes, long RawBytes, string Sha256, byte[]? Data);

    /// <summary>
    /// Reads a bundle's index and entries; null when the bytes are no bundle (a zip without an index). With
    /// <paramref name="keepSigned"/> the bytes of every signature (".sig") and of the asset it signs are kept.
    /// </summary>
    public static BundleContents? TryRead(byte[] bytes, bool keepSigned)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var indexEntry = zip.GetEntry(INDEX_ENTRY);
            if (indexEntry is null)
            {
                return null;
            }

            var listed = new List<(string Path, string Type, ZipArchiveEntry Entry)>();
            using (var s = indexEntry.Open())
            using (var index = JsonDocument.Parse(s))
            {
                if (!index.RootElement.TryGetProperty("assets", out var assets) || assets.ValueKind != JsonValueKind.Array)
                {
                    return null;
                }

                foreach (var asset in assets.EnumerateArray())
                {
                    var path = asset.TryGetProperty("path", out var p) ? p.GetString() ?? string.Empty : string.Empty;
                    var type = asset.TryGetProperty("type", out var t) ? t.GetString() ?? string.Empty : string.Empty;
                    var entryName = asset.TryGetProperty("entry", out var e) ? e.GetString() : null;
                    if (entryName is not null && zip.GetEntry(entryName) is { } entry)
                    {
                        listed.Add((path, type, entry));
                    }
                }
            }

            var signed = new HashSet<string>(StringComparer.Ordinal);
            if (keepSigned)
            {
                foreach (var (path, _, _) in listed)
                {
                    if (path.EndsWith(SIGNATURE_SUFFIX, StringComparison.Ordinal))
                    {
                        signed.Add(path);
                        signed.Add(path[..^SIGNATURE_SUFFIX.Length]);
                    }
                }
            }

            var items = new List<Item>(listed.Count);
            foreach (var (path, type, entry) in listed)
            {

                using var data = entry.Open();
                using var copy = new MemoryStream((int)Math.Min(entry.Length, int.MaxValue));
                data.CopyTo(copy);
                var raw = copy.GetBuffer().AsSpan(0, (int)copy.Length);
                items.Add(new Item(path, type, entry.CompressedLength, entry.Length, Convert.ToHexStringLower(SHA256.HashData(raw)),
                    signed.Contains(path) ? raw.ToArray() : null));
            }

            return new BundleContents(items);
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}
