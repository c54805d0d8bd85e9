using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Engine.Storage;

/// <summary>
/// Reads files by plain path, "file://" URL or "jar:file://&lt;zip&gt;!/&lt;entry&gt;" path (an entry
/// inside the app package or any zip). Zip directories are read once and cached per file; safe to
/// use from worker threads.
/// </summary>
public static class PackagePath
{
    /// <summary>Prefix of a path into a zip file.</summary>
    public const string JAR_PREFIX = "jar:file://";

    /// <summary>Prefix of a local file URL.</summary>
    public const string FILE_PREFIX = "file://";

    private const string SEPARATOR = "!/";

    private static readonly ConcurrentDictionary<string, AppPackageArchive> s_archives = new(StringComparer.Ordinal);

    /// <summary>True for "jar:file://&lt;zip&gt;!/..." paths.</summary>
    public static bool IsJarPath(string? path)
        => path is not null && path.StartsWith(JAR_PREFIX, StringComparison.OrdinalIgnoreCase) && path.Contains(SEPARATOR, StringComparison.Ordinal);

    /// <summary>Builds "jar:file://&lt;zip&gt;!/&lt;entry&gt;" for a zip file and an entry (or folder) inside it.</summary>
    public static string ToJarPath(string zipPath, string entry)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        ArgumentNullException.ThrowIfNull(entry);
        return JAR_PREFIX + Path.GetFullPath(zipPath) + SEPARATOR + NormalizeEntry(entry);
    }

    /// <summary>Splits a jar path into the zip file and the entry name; false for other paths.</summary>
    public static bool TrySplitJarPath(string path, out string zipPath, out string entry)
    {
        zipPath = string.Empty;
        entry = string.Empty;
        if (!IsJarPath(path))
        {
            return false;
        }

        var bang = path.IndexOf(SEPARATOR, JAR_PREFIX.Length, StringComparison.Ordinal);
        zipPath = path[JAR_PREFIX.Length..bang];
        entry = NormalizeEntry(path[(bang + SEPARATOR.Length)..]);
        return zipPath.Length > 0;
    }

    /// <summary>Joins a folder (plain or jar) and a relative path with a forward slash.</summary>
    public static string Combine(string folder, string relative)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(relative);
        if (folder.Length == 0)
        {
            return relative;
        }

        return folder.TrimEnd('/', '\\') + "/" + relative.TrimStart('/', '\\');
    }

    /// <summary>Whether the file (or zip entry) exists. Never throws; a broken zip answers false.</summary>
    public static bool Exists(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (TrySplitJarPath(path, out var zip, out var entry))
        {
            try
            {
                return GetArchive(zip).Contains(entry);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return false;
            }
        }

        return File.Exists(ToLocalPath(path));
    }

    /// <summary>Size in bytes of the file or entry; -1 when it does not exist.</summary>
    public static long GetLength(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (TrySplitJarPath(path, out var zip, out var entry))
        {
            try
            {
                return GetArchive(zip).TryGetSize(entry, out var size) ? size : -1;
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return -1;
            }
        }

        var info = new FileInfo(ToLocalPath(path));
        return info.Exists ? info.Length : -1;
    }

    /// <summary>
    /// Opens a seekable read stream. Throws <see cref="FileNotFoundException"/> when missing and
    /// <see cref="InvalidDataException"/> when a jar path points into something that is not a zip.
    /// </summary>
    public static Stream OpenRead(string pathOrUrl)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        if (TrySplitJarPath(pathOrUrl, out var zip, out var entry))
        {
            return GetArchive(zip).OpenEntry(entry)
                ?? throw new FileNotFoundException($"'{entry}' is not in package '{zip}'.", pathOrUrl);
        }

        var local = ToLocalPath(pathOrUrl);
        return new FileStream(local, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096);
    }

    /// <summary>Reads a whole file or entry.</summary>
    public static byte[] ReadAllBytes(string pathOrUrl)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        if (TrySplitJarPath(pathOrUrl, out var zip, out var entry))
        {
            return GetArchive(zip).ReadAllBytes(entry)
                ?? throw new FileNotFoundException($"'{entry}' is not in package '{zip}'.", pathOrUrl);
        }

        using var stream = OpenRead(pathOrUrl);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Reads a whole file or entry as UTF-8 text.</summary>
    public static string ReadAllText(string pathOrUrl) => System.Text.Encoding.UTF8.GetString(ReadAllBytes(pathOrUrl));

    /// <summary>
    /// Files under a folder, recursively, as paths of the same kind as the folder (jar paths for a jar
    /// folder). Empty when the folder does not exist.
    /// </summary>
    public static IReadOnlyList<string> EnumerateFiles(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (TrySplitJarPath(folder, out var zip, out var entry))
        {
            var prefix = entry.Length == 0 ? string.Empty : entry.TrimEnd('/') + "/";
            try
            {
                var head = folder[..(folder.IndexOf(SEPARATOR, JAR_PREFIX.Length, StringComparison.Ordinal) + SEPARATOR.Length)];
                return GetArchive(zip).EntryNames
                    .Where(n => n.StartsWith(prefix, StringComparison.Ordinal))
                    .Order(StringComparer.Ordinal)
                    .Select(n => head + n)
                    .ToList();
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                return [];
            }
        }

        var local = ToLocalPath(folder);
        return Directory.Exists(local)
            ? Directory.EnumerateFiles(local, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList()
            : [];
    }

    /// <summary>A plain path for a plain path or "file://" URL (a jar path is returned unchanged).</summary>
    public static string ToLocalPath(string pathOrUrl)
    {
        ArgumentNullException.ThrowIfNull(pathOrUrl);
        return pathOrUrl.StartsWith(FILE_PREFIX, StringComparison.OrdinalIgnoreCase) ? pathOrUrl[FILE_PREFIX.Length..] : pathOrUrl;
    }

    /// <summary>Drops the cached directory of a zip file (it is also re-read when the file changes).</summary>
    public static void Forget(string zipPath)
    {
        ArgumentNullException.ThrowIfNull(zipPath);
        s_archives.TryRemove(Path.GetFullPath(zipPath), out _);
    }

    /// <summary>The cached directory of a zip, re-read when the file's size or time changed.</summary>
    internal static AppPackageArchive GetArchive(string zipPath)
    {
        var full = Path.GetFullPath(ToLocalPath(zipPath));
        if (s_archives.TryGetValue(full, out var cached))
        {
            var info = new FileInfo(full);
            if (info.Exists && info.Length == cached.Length && info.LastWriteTimeUtc == cached.Stamp)
            {
                return cached;
            }
        }

        var archive = AppPackageArchive.Open(full);
        s_archives[full] = archive;
        return archive;
    }

    private static string NormalizeEntry(string entry)
    {
        entry = entry.Replace('\\', '/');
        while (entry.Contains("//", StringComparison.Ordinal))
        {
            entry = entry.Replace("//", "/", StringComparison.Ordinal);
        }

        return entry.TrimStart('/');
    }
}
