using System;
using System.Buffers;
using System.Collections.Generic;
using System.IO;
using System.Net.NetworkInformation;
using Engine.Checksums;
using Engine.Hosting;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.Utilities;

/// <summary>File, path, URL, disk and network helpers of the patch runtime.</summary>
public static class Utils
{
    // 64 KiB reads: with 4 KiB ones the read calls, not the CRC, bound the speed (about half).
    private const int FILE_READ_BLOCK = 64 * 1024;
    private const long BYTES_PER_MIB = 1024 * 1024;

    /// <summary>
    /// The resource URL hook: (base URL, relative path) → URL. Null means base + "/" + path
    /// (or the base alone for an empty path).
    /// </summary>
    public static Func<string, string?, string>? ResURLHook { get; set; }

    /// <summary>Forms a URL from a base URL and a relative path through <see cref="ResURLHook"/>.</summary>
    public static string GetResURL(string baseURL, string? filePath)
    {
        var hook = ResURLHook;
        if (hook is not null)
        {
            return hook(baseURL, filePath);
        }

        return string.IsNullOrEmpty(filePath) ? baseURL : baseURL + "/" + filePath;
    }

    public static string[] GenerateURLs(string srcURL, string? filePath) => [GetResURL(srcURL, filePath)];

    /// <summary>One URL per base URL, in order.</summary>
    public static string[] GenerateURLs(IReadOnlyList<string> srcURLs, string? filePath)
    {
        ArgumentNullException.ThrowIfNull(srcURLs);
        var urls = new string[srcURLs.Count];
        for (var i = 0; i < urls.Length; i++)
        {
            urls[i] = GetResURL(srcURLs[i], filePath);
        }

        return urls;
    }

    /// <summary>
    /// Joins <paramref name="root"/> and a relative resource path; false when the path is empty, absolute,
    /// has a drive or a ".." segment, or would land outside the root. Every catalog or archive path goes through here.
    /// </summary>
    public static bool TryGetPathUnderRoot(string root, string? relativePath, out string fullPath)
    {
        fullPath = string.Empty;
        if (string.IsNullOrEmpty(root) || string.IsNullOrEmpty(relativePath))
        {
            return false;
        }

        if (relativePath[0] is '/' or '\\' || Path.IsPathRooted(relativePath) || HasDrive(relativePath) || HasParentSegment(relativePath)
            || relativePath.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        try
        {
            var rootFull = Path.GetFullPath(root);
            var combined = Path.GetFullPath(Path.Combine(rootFull, relativePath));
            var rootWithSeparator = Path.EndsInDirectorySeparator(rootFull) ? rootFull : rootFull + Path.DirectorySeparatorChar;
            var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
            if (!combined.StartsWith(rootWithSeparator, comparison))
            {
                return false;
            }

            fullPath = combined;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>Like <see cref="TryGetPathUnderRoot"/>, raising a clear error when the path would leave the root.</summary>
    public static string GetPathUnderRoot(string root, string? relativePath)
    {
        if (!TryGetPathUnderRoot(root, relativePath, out var fullPath))
        {
            throw new ArgumentException($"Resource path \"{relativePath}\" is not a relative path inside \"{root}\".", nameof(relativePath));
        }

        return fullPath;
    }

    /// <summary>CRC-32 of a file's content; 0 when it is missing or unreadable (logged).</summary>
    public static uint GetFileCrc32(string filePath)
    {
        try
        {
            if (!File.Exists(filePath))
            {
                return 0;
            }

            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0, FileOptions.SequentialScan);
            var buffer = ArrayPool<byte>.Shared.Rent(FILE_READ_BLOCK);
            try
            {
                return GetStreamCrc32(stream, buffer);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return 0;
        }
    }

    /// <summary>CRC-32 of a stream's remaining bytes, read through <paramref name="buffer"/>.</summary>
    public static uint GetStreamCrc32(Stream stream, byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        return Crc32.Append(0, stream, buffer);
    }

    /// <summary>The path as a URL for the engine's web request on this platform.</summary>
    public static string GetFileProtocol(string path)
    {
        var platform = EngineRuntime.CurrentOrNull?.App.Platform ?? string.Empty;
        if (string.Equals(platform, "iOS", StringComparison.OrdinalIgnoreCase))
        {
            return "file://" + path;
        }

        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return "file:///" + path;
        }

        return path;
    }

    /// <summary>Ends the application.</summary>
    public static void Quit() => EngineRuntime.Current.Services.Lifetime.Quit();

    /// <summary>Free storage in whole MiB.</summary>
    public static int GetDiskFreeSpace()
    {
        var free = EngineRuntime.Current.Services.FreeStorage.GetFreeMiB();
        return (int)Math.Clamp(free, 0, int.MaxValue);
    }

    public static bool CheckDiskFreeSpaceByMB(long checkMBSize) => checkMBSize < GetDiskFreeSpace();

    /// <summary>The size in whole MiB (rounded down) is strictly below the free MiB.</summary>
    public static bool CheckDiskFreeSpaceByByte(long checkBytesSize) => checkBytesSize / BYTES_PER_MIB < GetDiskFreeSpace();

    /// <summary>A size as a number and a unit: "B", "KB", "MB" or "G".</summary>
    public static void FormatBytes(long size, out float number, out string unit)
    {
        if (size < 1024)
        {
            number = size;
            unit = "B";
        }
        else if (size < 1048576)
        {
            number = (float)(size * 0.0009765625);
            unit = "KB";
        }
        else if (size < 1073741824)
        {
            number = (float)(size / 1048576.0);
            unit = "MB";
        }
        else
        {
            number = (float)(size / 1073741824.0);
            unit = "G";
        }
    }

    /// <summary>Whether a local-area network (Wi-Fi or cable) is up, as opposed to mobile data or none.</summary>
    public static bool CheckNetworkIsWifi()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus == OperationalStatus.Up
                    && ni.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet)
                {
                    return true;
                }
            }
        }
        catch (NetworkInformationException)
        {
        }

        return false;
    }

    /// <summary>True when the file exists and cannot be opened for reading with no sharing.</summary>
    public static bool CheckFileIsBeingUsed(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return false;
        }

        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.None, 1);
            return false;
        }
        catch (Exception)
        {
            return true;
        }
    }

    /// <summary>Deletes the file if present; false for an empty path or a failure (logged).</summary>
    public static bool DeleteFile(string filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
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
            Logger.Logger.LogException(e);
            return false;
        }
    }

    private static bool HasDrive(string path) => path.Length >= 2 && path[1] == ':' && char.IsAsciiLetter(path[0]);

    private static bool HasParentSegment(string path)
    {
        foreach (var range in path.AsSpan().SplitAny('/', '\\'))
        {
            if (path.AsSpan(range.Start.Value, range.End.Value - range.Start.Value) is "..")
            {
                return true;
            }
        }

        return false;
    }
}
