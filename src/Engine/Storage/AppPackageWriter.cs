using System;
using System.IO;
using System.IO.Compression;
using System.Text.Json;

namespace Engine.Storage;

/// <summary>
/// Writes an app package: package data under "assets/", built-in resources under "resources/" and
/// "app.json" (written on <see cref="Dispose"/>). Package data is stored uncompressed by default so
/// bundles stream straight out of the zip.
/// </summary>
public sealed class AppPackageWriter : IDisposable
{
    private readonly ZipArchive m_zip;
    private bool m_finished;

    /// <summary>Creates (or replaces) the package file.</summary>
    public AppPackageWriter(string zipPath)
        : this(new FileStream(zipPath ?? throw new ArgumentNullException(nameof(zipPath)), FileMode.Create, FileAccess.ReadWrite, FileShare.None), leaveOpen: false)
    {
    }

    public AppPackageWriter(Stream output, bool leaveOpen)
    {
        ArgumentNullException.ThrowIfNull(output);
        m_zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen);
    }

    /// <summary>The "app.json" written at the end; fill it before disposing.</summary>
    public AppPackageManifest Manifest { get; } = new();

    /// <summary>Adds a file to the package data folder ("assets/" + relative path).</summary>
    public void AddAsset(string relativePath, ReadOnlySpan<byte> data, CompressionLevel level = CompressionLevel.NoCompression)
        => AddEntry(AppPackage.ASSETS_FOLDER + "/" + CheckRelative(relativePath), data, level);

    /// <summary>Adds a file from disk to the package data folder.</summary>
    public void AddAssetFile(string relativePath, string sourceFile, CompressionLevel level = CompressionLevel.NoCompression)
    {
        ArgumentNullException.ThrowIfNull(sourceFile);
        EnsureOpen();
        var entry = ReproducibleZip.CreateEntry(m_zip, AppPackage.ASSETS_FOLDER + "/" + CheckRelative(relativePath), level);
        using var target = entry.Open();
        using var source = File.OpenRead(sourceFile);
        source.CopyTo(target);
    }

    /// <summary>Adds a built-in resource ("resources/" + relative path, e.g. "parent_file_list.json").</summary>
    public void AddResource(string relativePath, ReadOnlySpan<byte> data, CompressionLevel level = CompressionLevel.Optimal)
        => AddEntry(AppPackage.RESOURCES_FOLDER + "/" + CheckRelative(relativePath), data, level);

    /// <summary>Adds any entry by its full name inside the zip.</summary>
    public void AddEntry(string entryName, ReadOnlySpan<byte> data, CompressionLevel level = CompressionLevel.Optimal)
    {
        CheckRelative(entryName);
        EnsureOpen();
        var entry = ReproducibleZip.CreateEntry(m_zip, entryName, level);
        using var s = entry.Open();
        s.Write(data);
    }

    /// <summary>Writes "app.json" and closes the zip.</summary>
    public void Dispose()
    {
        if (m_finished)
        {
            return;
        }

        m_finished = true;
        var entry = ReproducibleZip.CreateEntry(m_zip, AppPackageManifest.ENTRY_NAME, CompressionLevel.Optimal);
        using (var s = entry.Open())
        {
            JsonSerializer.Serialize(s, Manifest, JsonFiles.Indented);
        }

        m_zip.Dispose();
    }

    private void EnsureOpen() => ObjectDisposedException.ThrowIf(m_finished, this);

    // Entry names become paths when the package is unpacked; keep them inside the package.
    private static string CheckRelative(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/');
        if (p.Length == 0 || p.StartsWith('/') || p.Contains(':', StringComparison.Ordinal) || Array.IndexOf(p.Split('/'), "..") >= 0)
        {
            throw new ArgumentException($"'{path}' is not a relative path inside the package.", nameof(path));
        }

        return p;
    }
}
