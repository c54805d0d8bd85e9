using System;
using System.IO;

namespace Engine.Native;

/// <summary>Free space of the disk that holds a folder (the writable data folder), as the file system reports it.</summary>
public sealed class DiskFreeStorage : IFreeStorage
{
    private const long MIB = 1024 * 1024;

    public DiskFreeStorage(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
    }

    public string Folder { get; }

    /// <summary>Whole MiB free for this user; when the disk cannot be asked, as much as a long holds.</summary>
    public long GetFreeMiB()
    {
        try
        {
            return new DriveInfo(ExistingAncestor(Folder)).AvailableFreeSpace / MIB;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Not knowing must not stop a download; a disk that is really full still fails the writes.
            return long.MaxValue / MIB;
        }
    }

    // The folder may not exist yet; its nearest existing parent is on the same disk.
    private static string ExistingAncestor(string folder)
    {
        var dir = folder;
        while (!Directory.Exists(dir) && Path.GetDirectoryName(dir) is { Length: > 0 } parent)
        {
            dir = parent;
        }

        return dir;
    }
}
