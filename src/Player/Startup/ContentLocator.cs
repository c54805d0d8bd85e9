using System;
using System.Collections.Generic;
using System.IO;

namespace Player.Startup;

/// <summary>Finds the repository's demo content: the nearest "content/pack.v1.json" above a start folder.</summary>
public static class ContentLocator
{
    public const string CONTENT_FOLDER = "content";

    /// <summary>The file that marks a content folder the demo build can use.</summary>
    public const string MARKER_FILE = "pack.v1.json";

    /// <summary>The content folder found walking up from each start folder in turn, or null.</summary>
    public static string? Find(IEnumerable<string?> startFolders)
    {
        ArgumentNullException.ThrowIfNull(startFolders);
        foreach (var start in startFolders)
        {
            if (string.IsNullOrEmpty(start))
            {
                continue;
            }

            for (var dir = new DirectoryInfo(Path.GetFullPath(start)); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, CONTENT_FOLDER);
                if (File.Exists(Path.Combine(candidate, MARKER_FILE)))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="folder"/> holds the demo's pack description.</summary>
    public static bool IsContentFolder(string folder) => File.Exists(Path.Combine(folder, MARKER_FILE));
}
