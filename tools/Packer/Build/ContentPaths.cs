using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;

namespace Packer.Build;

/// <summary>Maps relative paths from a description onto files, refusing anything that leaves its root.</summary>
public static class ContentPaths
{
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

        return full;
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
        return Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories)
            .Select(f => (Path.GetRelativePath(fullRoot, f).Replace('\\', '/'), f))
            .OrderBy(t => t.Item1, StringComparer.Ordinal)
            .ToArray();
    }
}
