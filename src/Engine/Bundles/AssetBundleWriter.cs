using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Engine.Storage;

namespace Engine.Bundles;

/// <summary>
/// Builds a bundle file: a zip with a "bundle.json" index and one entry per asset. A bundle holds
/// either scenes only or other assets only, like the engine's streamed-scene bundles.
/// </summary>
public sealed class AssetBundleWriter
{
    private readonly List<(AssetBundleIndexEntry Entry, byte[] Data)> m_assets = new();
    private readonly HashSet<string> m_paths = new(StringComparer.OrdinalIgnoreCase);

    public AssetBundleWriter(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        BundleName = bundleName;
    }

    /// <summary>The bundle's own name, kept in its index (e.g. "ui/logo.ab").</summary>
    public string BundleName { get; }

    public int Count => m_assets.Count;

    /// <summary>
    /// Stores every asset entry instead of deflating text kinds: a small change inside an asset then stays a small
    /// change of the bundle's bytes (and of its delta); packages and the wire still compress it. Readers need nothing new.
    /// </summary>
    public bool StoreEntries { get; init; }

    /// <summary>A text asset from a string (UTF-8).</summary>
    public AssetBundleWriter AddText(string assetPath, string text) => Add(assetPath, AssetKind.TEXT, Encoding.UTF8.GetBytes(text ?? string.Empty));

    /// <summary>A text asset holding raw bytes (".bytes" files).</summary>
    public AssetBundleWriter AddBytes(string assetPath, byte[] bytes) => Add(assetPath, AssetKind.TEXT, bytes);

    /// <summary>A PNG texture; the bytes must be a PNG.</summary>
    public AssetBundleWriter AddTexture(string assetPath, byte[] pngBytes)
    {
        _ = Texture2D.FromPng(assetPath, pngBytes);
        return Add(assetPath, AssetKind.TEXTURE, pngBytes);
    }

    public AssetBundleWriter AddFont(string assetPath, byte[] fontBytes) => Add(assetPath, AssetKind.FONT, fontBytes);

    public AssetBundleWriter AddShader(string assetPath, string source) => Add(assetPath, AssetKind.SHADER, Encoding.UTF8.GetBytes(source ?? string.Empty));

    /// <summary>An object template (object tree JSON), loaded as a game object.</summary>
    public AssetBundleWriter AddTemplate(string assetPath, byte[] json) => Add(assetPath, AssetKind.TEMPLATE, json);

    /// <summary>A scene file (JSON); the asset path should end in ".scene".</summary>
    public AssetBundleWriter AddScene(string assetPath, byte[] json) => Add(assetPath, AssetKind.SCENE, json);

    /// <summary>Adds an asset of a kind from <see cref="AssetKind"/>.</summary>
    public AssetBundleWriter Add(string assetPath, string kind, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetPath);
        ArgumentNullException.ThrowIfNull(kind);
        ArgumentNullException.ThrowIfNull(data);
        if (kind != AssetKind.SCENE && AssetKind.ToType(kind) is null)
        {
            throw new ArgumentException($"Unknown asset kind '{kind}'.", nameof(kind));
        }

        if (m_assets.Count > 0 && (kind == AssetKind.SCENE) != (m_assets[0].Entry.Type == AssetKind.SCENE))
        {
            throw new InvalidOperationException($"Bundle '{BundleName}' cannot mix scenes and other assets ('{assetPath}').");
        }

        if (!m_paths.Add(assetPath))
        {
            throw new ArgumentException($"Asset '{assetPath}' is already in bundle '{BundleName}'.", nameof(assetPath));
        }

        var entry = new AssetBundleIndexEntry { Path = assetPath, Type = kind, Entry = "data/" + m_assets.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        m_assets.Add((entry, data));
        return this;
    }

    /// <summary>Writes the bundle to a stream (left open).</summary>
    public void WriteTo(Stream output)
    {
        ArgumentNullException.ThrowIfNull(output);
        using var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
        var index = new AssetBundleIndex { Name = BundleName };
        foreach (var (entry, data) in m_assets)
        {
            index.Assets.Add(entry);
            // PNG and font data are already dense; storing them keeps loads cheap.
            var level = StoreEntries || entry.Type is AssetKind.TEXTURE or AssetKind.FONT ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
            using var s = ReproducibleZip.CreateEntry(zip, entry.Entry, level).Open();
            s.Write(data);
        }

        using var indexStream = ReproducibleZip.CreateEntry(zip, AssetBundleIndex.ENTRY_NAME, CompressionLevel.Optimal).Open();
        JsonSerializer.Serialize(indexStream, index);
    }

    /// <summary>Writes the bundle to a file, replacing it.</summary>
    public void WriteToFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        WriteTo(file);
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }
}
