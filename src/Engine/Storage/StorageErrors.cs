using System;
using System.IO;

namespace Engine.Storage;

/// <summary>Reads the platform's file errors: a full disk must be told apart from other write failures.</summary>
public static class StorageErrors
{
    /// <summary>The start of every write-failure text that means a full disk.</summary>
    public const string DISK_FULL_PREFIX = "Disk full: could not write ";

    /// <summary>ENOSPC or EDQUOT on Unix; ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    public static bool IsDiskFull(Exception? e) =>
        e is IOException io && (io.HResult is 28 or 122 || io.HResult == unchecked((int)0x80070070) || io.HResult == unchecked((int)0x80070027));

    /// <summary>The clear text for a failed write, naming a full disk as such.</summary>
    public static string DescribeWriteFailure(Exception e, string target)
    {
        ArgumentNullException.ThrowIfNull(e);
        return IsDiskFull(e) ? DISK_FULL_PREFIX + target : "Could not write " + target + ": " + e.Message;
    }
}
