using System;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Engine.Hosting;
using Engine.Storage;
using XAssetsManager.PathResolver;

namespace XAssetsManager.Utils;

/// <summary>Path, hashing and file helpers of the asset manager.</summary>
public static class Utils
{
    private const int BLOCK_SIZE = 4096;

    /// <summary>Every "\" becomes "/"; null or empty is returned unchanged.</summary>
    public static string ReplaceDirSeparatorChar(string path) => string.IsNullOrEmpty(path) ? path : path.Replace('\\', '/');

    /// <summary>"/" trimmed from both ends.</summary>
    public static string RemoveDirSeparatorChar(string path) => string.IsNullOrEmpty(path) ? path : path.Trim('/');

    /// <summary>The path cut before its last "."; unchanged without one.</summary>
    public static string RemoveFileExtension(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return path;
        }

        var dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[..dot];
    }

    /// <summary>MD5 of the UTF-8 bytes as 32 lower-case hex digits; null for null or empty input.</summary>
    public static string? GetStringMD5(string content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return null;
        }

        try
        {
            return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(content)));
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            XLog.LogException(e);
            return null;
        }
    }

    /// <summary>MD5 of a file as 32 lower-case hex digits, read while others may write; null on error.</summary>
    public static string? GetFileMD5(string filePath)
    {
        try
        {
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException or NotSupportedException)
        {
            XLog.LogException(e);
            return null;
        }
    }

    /// <summary>CRC-32 of a file in lower-case hex without zero padding past two digits; null when missing.</summary>
    public static string? GetFileCrc32(string filePath)
    {
        if (string.IsNullOrEmpty(filePath) || !File.Exists(filePath))
        {
            return null;
        }

        try
        {
            using var fs = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, BLOCK_SIZE);
            return FormatCrc(Crc32Helper.Append(0, fs, new byte[BLOCK_SIZE]));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XLog.LogException(e);
            return null;
        }
    }

    /// <summary>A CRC-32 as lower-case hex, at least two digits, no further zero padding.</summary>
    public static string FormatCrc(uint crc) => crc.ToString("x2", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Moves a file, replacing the destination or creating its folder; errors are logged.</summary>
    public static void MoveFile(string srcPath, string destPath)
    {
        if (string.IsNullOrEmpty(srcPath) || string.IsNullOrEmpty(destPath))
        {
            return;
        }

        try
        {
            if (File.Exists(destPath))
            {
                File.Delete(destPath);
            }
            else
            {
                var dir = Path.GetDirectoryName(destPath);
                if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
                {
                    Directory.CreateDirectory(dir);
                }
            }

            File.Move(srcPath, destPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            XLog.LogException(e);
        }
    }

    /// <summary>Whether a bundle file exists; a package path is answered by opening it as a bundle.</summary>
    public static bool CheckFileExist(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath))
        {
            return false;
        }

        if (!fullPath.StartsWith(PackagePath.JAR_PREFIX, StringComparison.OrdinalIgnoreCase))
        {
            return File.Exists(fullPath);
        }

        return BundleOpener.CanOpen(fullPath);
    }

    /// <summary>The file exists at the full path, or (when asked) the package index holds the name.</summary>
    public static bool IsABFileExist(string fullPath, string file, bool searchInAPK)
        => (!string.IsNullOrEmpty(fullPath) && File.Exists(fullPath)) || (searchInAPK && APKFileSystem.Instance.IsFileInAPK(file));

    /// <summary>Whether the path lies in the package data folder.</summary>
    public static bool CheckFileInAndroidStreamingAssetsFolder(string fullPath)
    {
        var package = EngineRuntime.CurrentOrNull?.Folders.PackageDataPath;
        return !string.IsNullOrEmpty(fullPath) && !string.IsNullOrEmpty(package)
            && fullPath.Contains(package, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Whether a bundle name is a plain relative path: not rooted, no "..", no empty or "." segment.
    /// Names come from the shipped configuration and become file paths, so they must stay under the roots.
    /// </summary>
    public static bool IsSafeRelativeName(string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains(':', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var segment in name.Split('/', '\\'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return false;
            }
        }

        return true;
    }
}
