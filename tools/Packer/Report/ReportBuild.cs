using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text.Json;
using Engine.Storage;
using Packer.Build;
using ResourcesPacker.Datas;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Utilities;

namespace Packer.Report;

/// <summary>
/// One build as the report reads it: its catalog and the files it serves, from a build folder (its CDN tree,
/// with the app package beside it for the app settings), a CDN folder or an app package alone (what a device
/// on that version shipped with).
/// </summary>
public sealed class ReportBuild : IDisposable
{
    private readonly string? m_root;
    private readonly ZipArchive? m_package;

    private ReportBuild(string label, ResPatchCatalog catalog, string? root, ZipArchive? package, IReadOnlyDictionary<string, string> settings, DeltaIndex? deltas = null)
    {
        Label = label;
        Catalog = catalog;
        Deltas = deltas;
        m_root = root;
        m_package = package;
        Settings = settings;
    }

    /// <summary>The path as given.</summary>
    public string Label { get; }

    public ResPatchCatalog Catalog { get; }

    /// <summary>The delta index published with this catalog, or null when the build has none.</summary>
    public DeltaIndex? Deltas { get; }

    /// <summary>The app package's settings (keys, the code signing key); empty when no app package was found.</summary>
    public IReadOnlyDictionary<string, string> Settings { get; }

    /// <summary>
    /// Opens a build folder ("cdn/vessarores/android/" under it), a folder holding the catalog, or an app package;
    /// anything else is a <see cref="PackException"/> naming the path.
    /// </summary>
    public static ReportBuild Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        if (File.Exists(full))
        {
            return OpenPackage(path, full);
        }

        if (!Directory.Exists(full))
        {
            throw new PackException($"no build at {full}");
        }

        var cdn = Path.Combine(full, BuildLayout.CDN_FOLDER, ConstValue.RESOURCE_SERVER_PATH);
        var root = File.Exists(Path.Combine(cdn, ConstValue.CATALOG_FILE_NAME)) ? cdn : full;
        var catalogPath = Path.Combine(root, ConstValue.CATALOG_FILE_NAME);
        if (!File.Exists(catalogPath))
        {
            throw new PackException($"no {ConstValue.CATALOG_FILE_NAME} in {full} (a build folder, its CDN folder or an app package)");
        }

        var catalogBytes = File.ReadAllBytes(catalogPath);
        var catalog = ReadCatalog(catalogBytes, catalogPath);
        var deltas = ReadDeltas(root, catalogBytes);
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (BuildLayout.FindAppPackage(full) is { } apk)
        {
            settings = new Dictionary<string, string>(AppPackage.Open(apk).Manifest.Settings, StringComparer.Ordinal);
        }

        return new ReportBuild(path, catalog, root, null, settings, deltas);
    }

    /// <summary>The bytes of a file as the CDN serves it (plain files under "Total/"), or null when the build lacks it.</summary>
    public byte[]? ReadServed(string relativePath, bool plainFile)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (m_package is not null)
        {
            // An app package ships its resource files in its data folder, without the "Total/" folder.
            var entry = m_package.GetEntry(AppPackage.ASSETS_FOLDER + "/" + relativePath);
            if (entry is null)
            {
                return null;
            }

            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }

        var relative = plainFile ? ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + relativePath : relativePath;
        return Utils.TryGetPathUnderRoot(m_root!, relative, out var full) && File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>The length of a file as the CDN serves it, or null when the build lacks it.</summary>
    public long? ServedLength(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        if (m_package is not null)
        {
            return m_package.GetEntry(AppPackage.ASSETS_FOLDER + "/" + relativePath)?.Length;
        }

        return Utils.TryGetPathUnderRoot(m_root!, relativePath, out var full) && new FileInfo(full) is { Exists: true } info ? info.Length : null;
    }

    public void Dispose() => m_package?.Dispose();

    // The index is named by the catalog's bytes; a damaged one is the build's fault, shown rather than skipped.
    private static DeltaIndex? ReadDeltas(string root, byte[] catalogBytes)
    {
        var key = DeltaIndex.KeyFor(catalogBytes);
        if (!Utils.TryGetPathUnderRoot(root, key, out var path) || !File.Exists(path))
        {
            return null;
        }

        try
        {
            return DeltaIndex.FromBytes(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            throw new PackException($"not a delta index: {path}", e);
        }
    }

    private static ReportBuild OpenPackage(string label, string full)
    {
        AppPackage package;
        try
        {
            package = AppPackage.Open(full);
        }
        catch (InvalidDataException e)
        {
            throw new PackException($"not a build folder or an app package: {full} ({e.Message})", e);
        }

        var zip = ZipFile.OpenRead(full);
        try
        {
            var entry = zip.GetEntry(AppPackage.ASSETS_FOLDER + "/" + ConstValue.CATALOG_FILE_NAME)
                ?? throw new PackException($"the app package {full} ships no {ConstValue.CATALOG_FILE_NAME}");
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var catalog = ReadCatalog(copy.ToArray(), full + "!/" + entry.FullName);
            return new ReportBuild(label, catalog, null, zip, new Dictionary<string, string>(package.Manifest.Settings, StringComparer.Ordinal));
        }
        catch
        {
            zip.Dispose();
            throw;
        }
    }

    private static ResPatchCatalog ReadCatalog(byte[] bytes, string path)
    {
        ResPatchCatalog catalog;
        try
        {
            catalog = ResPatchCatalog.FromBytes(bytes);
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or IndexOutOfRangeException or ArgumentException or OverflowException or OutOfMemoryException or JsonException)
        {
            throw new PackException($"not a patch catalog: {path}", e);
        }

        // What the diff rules refuse on a device (a tag twice, a path twice in a package, an index past the
        // files) is named here, before any figure is made from it.
        try
        {
            var tags = ReportBuilder.InstalledTags((catalog.ResPkgInfoList ?? []).Select(p => p.TagIndex).ToList());
            ResPatchDiff.Diff(catalog, catalog, tags, [], []);
            ResPatchDiff.Diff(null, catalog, tags, [], []);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            throw new PackException($"a damaged patch catalog: {path} ({e.Message})", e);
        }

        return catalog;
    }
}
