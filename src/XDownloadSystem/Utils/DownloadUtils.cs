using System;
using System.Buffers;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using XDownloadSystem.Plugins;

namespace XDownloadSystem.Utils;

/// <summary>File hashing, completeness checks, moves, sizes and free-storage tests of the download engine.</summary>
public static class DownloadUtils
{
    // 64 KiB per read: a 1 GiB file in 4 KiB reads would spend more time in system calls than hashing.
    private const int CHUNK = 64 * 1024;

    /// <summary>The file's length, 0 when it does not exist.</summary>
    public static long GetFileLength(string filePath)
    {
        try
        {
            var info = new FileInfo(filePath);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A null, empty or malformed path and a refused access all count as a missing file, so
            // the result alone does not tell them from an empty file.
            return 0;
        }
    }

    /// <summary>
    /// Asks for proof that the file is finished. HashType.None offers none, so the answer is false
    /// even for a file of exactly fileSize bytes, where CheckFile would answer true.
    /// </summary>
    public static bool FileIsWhole(string? filePath, HashCheckParameter hashCheck, long fileSize) => hashCheck.HashType switch
    {
        HashType.Crc32 => FileIsWholeByCrc32(filePath, hashCheck.Hash, fileSize),
        HashType.MD5 => FileIsWholeByMD5(filePath, hashCheck.Hash, fileSize),
        _ => false,
    };

    public static bool FileIsWholeByMD5(string? filePath, string? checkMD5, long fileSize) =>
        FileIsWholeBy(filePath, checkMD5, fileSize, GetFileMD5);

    public static bool FileIsWholeByCrc32(string? filePath, string? checkCrc32, long fileSize) =>
        FileIsWholeBy(filePath, checkCrc32, fileSize, GetFileCrc32);

    /// <summary>
    /// Asks only that nothing contradicts the file. With HashType.None the path is not even looked
    /// at, so a missing file passes too.
    /// </summary>
    public static bool CheckFile(string? filePath, HashCheckParameter hashCheck) => hashCheck.HashType switch
    {
        HashType.Crc32 => CheckFileCrc32(filePath, hashCheck.Hash),
        HashType.MD5 => CheckFileMD5(filePath, hashCheck.Hash),
        _ => true,
    };

    public static bool CheckFileMD5(string? filePath, string? checkMD5) => CheckBy(filePath, checkMD5, GetFileMD5);

    public static bool CheckFileCrc32(string? filePath, string? checkCrc32) => CheckBy(filePath, checkCrc32, GetFileCrc32);

    /// <summary>MD5 of the file as 32 lower-case hex digits, or null.</summary>
    public static string? GetFileMD5(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return null;
        }

        try
        {
            // HashData is handed no buffer here, unlike the CRC reader below, so the read size is
            // set on the stream.
            using var stream = OpenShared(filePath, CHUNK);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            // Null matches no expected hash, so an unreadable file fails both FileIsWholeBy and
            // CheckBy.
            return null;
        }
    }

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hex digits, or null for an empty text.</summary>
    public static string? GetStringMD5(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return null;
        }

        try
        {
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            return null;
        }
    }

    /// <summary>CRC-32 of the file as unsigned decimal text, or null.</summary>
    public static string? GetFileCrc32(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return null;
        }

        try
        {
            // A buffer size of 1 turns off the stream's own buffering; the rented array already
            // makes the reads large, and a second buffer would only add a copy.
            using var stream = OpenShared(filePath, 1);
            var buffer = ArrayPool<byte>.Shared.Rent(CHUNK);
            try
            {
                // Rent may hand out an array longer than asked for, so the slice keeps each read
                // to CHUNK bytes. The CRC starts from 0, and the decimal text must be culture-free
                // because it is compared as a string.
                return Crc32Helper.Append(0, stream, buffer.AsSpan(0, CHUNK)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            finally
            {
                // Runs when reading throws as well, so the array gets back to the pool either way.
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            return null;
        }
    }

    /// <summary>
    /// Puts the source at the target (replacing it); with <paramref name="deleteSrcFile"/> the source is gone afterwards,
    /// flushed to disk first unless <paramref name="flushToDisk"/> is off.
    /// </summary>
    public static bool Move(string? srcFilePath, string? descFilePath, bool deleteSrcFile, bool flushToDisk = true)
    {
        if (string.IsNullOrEmpty(srcFilePath) || string.IsNullOrEmpty(descFilePath))
        {
            XLog.LogError("move file error, parameters has null or empty, srcFilePath:" + srcFilePath + ", descFilePath:" + descFilePath);
            return false;
        }

        if (!File.Exists(srcFilePath))
        {
            XLog.LogError("move file error, " + srcFilePath + " is not exist");
            return false;
        }

        try
        {
            var folder = Path.GetDirectoryName(descFilePath);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (deleteSrcFile)
            {
                // On disk before the rename that publishes it, or a power cut could leave an empty or torn file
                // in place; the rename then replaces the old file in one step (across volumes the runtime copies).
                if (flushToDisk)
                {
                    using var source = new FileStream(srcFilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
                    source.Flush(flushToDisk: true);
                }

                File.Move(srcFilePath, descFilePath, overwrite: true);
            }
            else
            {
                File.Copy(srcFilePath, descFilePath, overwrite: true);
            }

            return true;
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            return false;
        }
    }

    /// <summary>
    /// The goal is that the file is gone, so one that never existed counts as success; false means
    /// an empty path or a failed delete.
    /// </summary>
    public static bool DeleteFile(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            XLog.LogError("delete file error, parameters has null or empty, filePath:" + filePath);
            return false;
        }

        try
        {
            if (File.Exists(filePath))
            {
                File.Delete(filePath);
            }

            return true;
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            return false;
        }
    }

    /// <summary>A human-readable size: B, KB, MB or G.</summary>
    public static void FormatBytes(long size, out float number, out string unit)
    {
        // Each limit belongs to the next unit up: 1023 stays "B", 1024 becomes 1 KB, 1536 gives
        // 1.5 KB and 1048576 gives 1 MB. Steps are 1024-based, and a negative size falls into the
        // first branch.
        if (size < 1024)
        {
            number = size;
            unit = "B";
        }
        else if (size < 1048576)
        {
            number = size / 1024f;
            unit = "KB";
        }
        else if (size < 1073741824)
        {
            number = size / 1048576f;
            unit = "MB";
        }
        else
        {
            number = size / 1073741824f;
            unit = "G";
        }
    }

    /// <summary>How much of a request is on the device; a whole temporary file may be moved into place.</summary>
    public static bool GetDownloadedSize(DownloadParameter parameter, out long downloadedSize, bool moveFileWhenIsWhole)
    {
        downloadedSize = 0;
        try
        {
            // The final path is tried first, since a finished file there makes the temporary one
            // irrelevant. Without a hash neither path can count as whole, and the result comes
            // from the temporary file's length.
            if (FileIsWhole(parameter.SavedPath, parameter.HashCheck, parameter.FileSize))
            {
                downloadedSize = parameter.FileSize;
                return true;
            }

            var temp = parameter.TempSavedPath;
            if (FileIsWhole(temp, parameter.HashCheck, parameter.FileSize))
            {
                if (moveFileWhenIsWhole)
                {
                    // Deleting the source makes this a rename, so the verified bytes are not
                    // copied again when both paths share a volume.
                    Move(temp, parameter.SavedPath, true);
                }

                downloadedSize = parameter.FileSize;
                return true;
            }

            // Only a partial file is left to measure: with FileSize 1000 and 400 bytes in the
            // temporary file, the result is 400. No temporary file gives 0, still with a return
            // value of true.
            downloadedSize = File.Exists(temp) ? GetFileLength(temp) : 0;
            return true;
        }
        catch (Exception)
        {
            // False means the state could not be determined, unlike true with 0, which means
            // nothing has arrived yet.
            downloadedSize = 0;
            return false;
        }
    }

    /// <summary>Free MiB on external storage.</summary>
    public static int GetDiskFreeSpace() => StoragePlugin.GetFreeDiskSpaceMB();

    /// <summary>
    /// The comparison is strict: with 100 MiB free, a request for 99 passes and one for 100 does
    /// not.
    /// </summary>
    public static bool CheckDiskFreeSpaceWithMB(long checkMBSize) => checkMBSize < GetDiskFreeSpace();

    /// <summary>
    /// Rounding down combined with the strict comparison gives the exact test: 1.5 MiB divides to
    /// 1, so it needs at least 2 free, and exactly 2 MiB needs 3.
    /// </summary>
    public static bool CheckDiskFreeSpaceWithByte(long checkBytesSize) => checkBytesSize / 1048576 < GetDiskFreeSpace();

    /// <summary>
    /// Sharing write and delete access lets a file be hashed while another handle has it open for
    /// writing; a narrower share mode could make the open fail.
    /// </summary>
    private static FileStream OpenShared(string path, int bufferSize) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize, FileOptions.SequentialScan);

    private static bool FileIsWholeBy(string? filePath, string? expected, long fileSize, Func<string?, string?> hash)
    {
        if (string.IsNullOrEmpty(filePath) || string.IsNullOrEmpty(expected) || !File.Exists(filePath))
        {
            return false;
        }

        // Comparing lengths costs far less than hashing a large file, so it comes first. A
        // fileSize of 0 or less means the size is unknown, and the hash decides alone.
        if (fileSize > 0 && GetFileLength(filePath) != fileSize)
        {
            return false;
        }

        // Ignoring case lets an upper-case MD5 match the lower-case hex. A CRC is compared as
        // text, so "0123" does not match "123".
        return string.Equals(hash(filePath), expected, StringComparison.OrdinalIgnoreCase);
    }

    private static bool CheckBy(string? filePath, string? expected, Func<string?, string?> hash)
    {
        // No expected hash means nothing to check, so the file is not opened.
        if (string.IsNullOrEmpty(expected))
        {
            return true;
        }

        var actual = hash(filePath);
        return actual is not null && string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase);
    }
}
