using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Packer.Build;

/// <summary>Maps relative paths from a description onto files, refusing anything that leaves its root.</summary>
public static class ContentPaths
{
    // As the system's own limit on links followed in one lookup.
    private const int MAX_LINK_DEPTH = 40;

    /// <summary>The full path of <paramref name="relative"/> below <paramref name="root"/>.</summary>
    public static string Resolve(string root, string relative, string what)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(what);
        var rel = CheckRelative(relative, what);
        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var full = Path.GetFullPath(Path.Combine(fullRoot, rel));
        if (!full.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new PackException($"{what} escapes the content root: {relative}");
        }

        CheckLinksStayInside(fullRoot, full, what);
        return full;
    }

    /// <summary>
    /// Refuses a path that a symbolic link on the way (the file itself or a folder above it) leads out of
    /// <paramref name="root"/>: the build would otherwise publish the outside file's bytes.
    /// </summary>
    public static void CheckLinksStayInside(string root, string full, string what)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(full);
        var realRoot = Path.TrimEndingDirectorySeparator(RealPath(root, 0));
        var real = RealPath(full, 0);
        if (!real.StartsWith(realRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new PackException($"{what} links outside the content root: {full} -> {real}");
        }
    }

    /// <summary>A relative path with forward slashes; rejects absolute paths, drive letters and "..".</summary>
    public static string CheckRelative(string? relative, string what)
    {
        ArgumentNullException.ThrowIfNull(what);
        if (string.IsNullOrWhiteSpace(relative))
        {
            throw new PackException($"{what} has an empty path");
        }

        var p = relative.Replace('\\', '/');
        if (p.StartsWith('/') || p.Contains(':', StringComparison.Ordinal) || p.Split('/').Any(s => s == ".."))
        {
            throw new PackException($"{what} escapes the content root: {relative}");
        }

        return p;
    }

    /// <summary>
    /// The asset paths an entry names: the file itself, or for an entry ending in "/" every file below
    /// that folder, in ordinal order so builds repeat.
    /// </summary>
    public static IReadOnlyList<(string AssetPath, string FullPath)> Expand(string root, string entry, string what)
    {
        var full = Resolve(root, entry, what);
        if (!entry.EndsWith('/') && !entry.EndsWith('\\'))
        {
            if (!File.Exists(full))
            {
                throw new PackException($"missing source file: {full}");
            }

            return new[] { (CheckRelative(entry, what), full) };
        }

        if (!Directory.Exists(full))
        {
            throw new PackException($"missing source folder: {full}");
        }

        var fullRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        var files = Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(fullRoot, f).Replace('\\', '/'), f))
            .OrderBy(t => t.Item1, StringComparer.Ordinal)
            .ToArray();

        // The enumeration follows linked folders; every file it found must still be inside.
        foreach (var (_, file) in files)
        {
            CheckLinksStayInside(fullRoot, file, what);
        }

        return files;
    }

    // The path with every symbolic link on it followed; the part that does not exist yet is kept as written.
    private static string RealPath(string path, int depth)
    {
        if (depth > MAX_LINK_DEPTH)
        {
            throw new PackException($"too many symbolic links on the way to {path}");
        }

        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? string.Empty;
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            current = target is null ? next : RealPath(Path.Combine(current, target), depth + 1);
        }

        return current;
    }
}
