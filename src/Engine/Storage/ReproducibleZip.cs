using System;
using System.IO.Compression;

namespace Engine.Storage;

/// <summary>
/// Creates zip entries stamped with one fixed time (1980-01-01, the first date a zip can hold), so
/// the same content always gives the same bytes and unchanged files keep their hashes between builds.
/// </summary>
public static class ReproducibleZip
{
    /// <summary>The time every entry carries.</summary>
    public static readonly DateTimeOffset ENTRY_TIME = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>A new entry stamped with <see cref="ENTRY_TIME"/>.</summary>
    public static ZipArchiveEntry CreateEntry(ZipArchive zip, string name, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = ENTRY_TIME;
        return entry;
    }
}
