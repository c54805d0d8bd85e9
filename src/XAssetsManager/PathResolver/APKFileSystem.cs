using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using Engine.Hosting;
using XAssetsManager.Utils;

namespace XAssetsManager.PathResolver;

/// <summary>An index of the bundles packed in the app package, by relative bundle name (case-insensitive).</summary>
public sealed class APKFileSystem : IDisposable
{
    private const string BUNDLES_PREFIX = "assets/bundles/";

    private static APKFileSystem? s_instance;

    private readonly Dictionary<string, ZipArchiveEntry> m_dicZipEntries = new(StringComparer.OrdinalIgnoreCase);
    private readonly byte[] m_buffers = new byte[4096];
    private ZipArchive? m_zipFile;

    private APKFileSystem(string packageFile)
    {
        PackageFile = packageFile;
        if (string.IsNullOrEmpty(packageFile) || !File.Exists(packageFile))
        {
            return;
        }

        m_zipFile = ZipFile.OpenRead(packageFile);
        try
        {
            foreach (var entry in m_zipFile.Entries)
            {
                var name = entry.FullName;
                if (name.EndsWith('/') || name.IndexOf(".ab", StringComparison.OrdinalIgnoreCase) <= 0)
                {
                    continue;
                }

                var key = name.Replace(BUNDLES_PREFIX, string.Empty, StringComparison.Ordinal);
                m_dicZipEntries.Add(key, entry);
            }
        }
        catch
        {
            // No instance is kept after a failed index, so nothing else would ever close the archive.
            Dispose();
            throw;
        }
    }

    /// <summary>The singleton, built and indexed on first access (again after the app package changes).</summary>
    public static APKFileSystem Instance
    {
        get
        {
            var package = EngineRuntime.CurrentOrNull?.Folders.AppPackagePath ?? string.Empty;
            if (s_instance is not null && !string.Equals(s_instance.PackageFile, package, StringComparison.Ordinal))
            {
                DestroyInstance();
            }

            return s_instance ??= new APKFileSystem(package);
        }
    }

    /// <summary>The package file this index was built from.</summary>
    public string PackageFile { get; }

    /// <summary>Number of indexed bundles.</summary>
    public int Count => m_dicZipEntries.Count;

    /// <summary>Disposes the singleton so the next access indexes the package afresh.</summary>
    public static void DestroyInstance()
    {
        s_instance?.Dispose();
        s_instance = null;
    }

    /// <summary>Whether the index holds the relative bundle name.</summary>
    public bool IsFileInAPK(string file) => file is not null && m_dicZipEntries.ContainsKey(file);

    /// <summary>A memory copy of the package entry, or null when it is absent or unreadable.</summary>
    public MemoryStream? GetFileMemoryStream(string file)
    {
        if (file is null || !m_dicZipEntries.TryGetValue(file, out var entry))
        {
            return null;
        }

        try
        {
            var ms = new MemoryStream((int)entry.Length);
            using var source = entry.Open();
            int read;
            while ((read = source.Read(m_buffers, 0, m_buffers.Length)) > 0)
            {
                ms.Write(m_buffers, 0, read);
            }

            return ms;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            XLog.LogException(e);
            return null;
        }
    }

    public void Dispose()
    {
        m_dicZipEntries.Clear();
        m_zipFile?.Dispose();
        m_zipFile = null;
    }
}
