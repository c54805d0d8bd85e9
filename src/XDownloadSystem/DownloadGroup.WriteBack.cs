using System;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace XDownloadSystem;

/// <summary>Writing the joined file to disk behind the join, a chunk at a time.</summary>
public sealed partial class DownloadGroup
{
    /// <summary>How much of the joined file is written before its write-out to disk is started.</summary>
    private const int WRITE_BACK_CHUNK = 32 * 1024 * 1024;

    private const uint SYNC_FILE_RANGE_WAIT_BEFORE = 1;
    private const uint SYNC_FILE_RANGE_WRITE = 2;
    private const uint SYNC_FILE_RANGE_WAIT_AFTER = 4;
    private const int POSIX_FADV_DONTNEED = 4;

    /// <summary>Cleared on the first failure (a kernel or file system without it): a missing call is not retried.</summary>
    private static bool s_writeBackWorks = OperatingSystem.IsLinux() && Environment.Is64BitProcess;

    /// <summary>
    /// Starts writing the chunk just joined to disk without waiting, then waits for the chunk before it and
    /// drops it from the page cache. The joined file then holds at most two chunks of memory that the flush
    /// before the move must still write, and its pages are reused instead of taking a fresh gigabyte that
    /// the kernel throttles. Linux only; elsewhere, or where a call fails, the flush before the move does it all.
    /// </summary>
    private static void WriteBehind(SafeFileHandle file, long chunkStart, long chunkEnd, long previousStart)
    {
        if (!s_writeBackWorks)
        {
            return;
        }

        var added = false;
        try
        {
            file.DangerousAddRef(ref added);
            var fd = (int)file.DangerousGetHandle();
            var ok = SyncFileRange(fd, chunkStart, chunkEnd - chunkStart, SYNC_FILE_RANGE_WRITE) == 0;
            if (ok && previousStart < chunkStart)
            {
                var length = chunkStart - previousStart;
                ok = SyncFileRange(fd, previousStart, length, SYNC_FILE_RANGE_WAIT_BEFORE | SYNC_FILE_RANGE_WRITE | SYNC_FILE_RANGE_WAIT_AFTER) == 0
                    && PosixFadvise(fd, previousStart, length, POSIX_FADV_DONTNEED) == 0;
            }

            if (!ok)
            {
                s_writeBackWorks = false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_writeBackWorks = false;
        }
        finally
        {
            if (added)
            {
                file.DangerousRelease();
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "sync_file_range", SetLastError = true)]
    private static partial int SyncFileRange(int fd, long offset, long nbytes, uint flags);

    /// <summary>Returns the error number itself, not -1.</summary>
    [LibraryImport("libc", EntryPoint = "posix_fadvise")]
    private static partial int PosixFadvise(int fd, long offset, long length, int advice);
}
