using System;
using System.IO;
using Engine.Storage;

namespace Player.Startup;

/// <summary>
/// Holds a device's data folder for one player at a time: an exclusive lock on a file beside the data
/// folder (so --reset, which deletes the folder, keeps it), released when the player ends or dies.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream m_file;

    private DataFolderLock(FileStream file, string path)
    {
        m_file = file;
        Path = path;
    }

    /// <summary>The lock file.</summary>
    public string Path { get; }

    /// <summary>The lock file for a data folder: its name with ".lock", in the folder above it.</summary>
    public static string PathFor(AppFolders folders)
    {
        ArgumentNullException.ThrowIfNull(folders);
        var data = System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(folders.PersistentDataPath));
        return data + ".lock";
    }

    /// <summary>Takes the lock, or answers null and why (held by another player, or the folder cannot be made).</summary>
    public static DataFolderLock? TryTake(AppFolders folders, out string error, out bool heldByAnother)
    {
        var path = PathFor(folders);
        error = string.Empty;
        heldByAnother = false;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);

            // An exclusive open is an exclusive advisory lock on Unix: the second open fails, and the
            // system drops the lock with the process however it ends.
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(file, path);
        }
        catch (IOException e) when (File.Exists(path) && e is not PathTooLongException)
        {
            heldByAnother = true;
            error = $"the data folder {folders.PersistentDataPath} is in use by another player (lock {path}); wait for it to end or pass another --data-dir";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot use the data folder {folders.PersistentDataPath}: {e.Message}";
            return null;
        }
    }

    public void Dispose() => m_file.Dispose();
}
