using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Threading.Tasks;
using ResourcesPacker.Utilities;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.CompressTools;

/// <summary>Zip extraction entry by entry (skipping files held open elsewhere) and packing into one archive.</summary>
public static class ZipTools
{
    /// <summary>Copy buffer for taking an entry out of an archive.</summary>
    public const int EXTRACT_BUFFER_SIZE = 32 * 1024;

    private const string IN_USE_WARNING = "资源被占用，跳过操作，";

    // Unix file-type bits in the upper half of an entry's external attributes.
    private const int UNIX_TYPE_MASK = 0xF000;
    private const int UNIX_SYMLINK = 0xA000;

    /// <summary>
    /// Extracts <paramref name="zipFilePath"/> into <paramref name="targetDirectory"/>; null on success, else the error message.
    /// Entries whose names would leave the folder, and symbolic links, are skipped with a warning.
    /// </summary>
    public static string? ExtractZip(
        string zipFilePath, string targetDirectory, bool overwrite, Func<string, string?>? onFilterFunc, Action<float>? onProgressAction) =>
        ExtractZip(zipFilePath, targetDirectory, overwrite, onFilterFunc, onProgressAction, checkArchiveInUse: true);

    /// <summary>
    /// <paramref name="checkArchiveInUse"/> false skips the archive's in-use test: the app package is read-only and
    /// held open by the engine's own package reader, which the test would take for another process.
    /// </summary>
    internal static string? ExtractZip(
        string zipFilePath, string targetDirectory, bool overwrite, Func<string, string?>? onFilterFunc, Action<float>? onProgressAction, bool checkArchiveInUse)
    {
        if (checkArchiveInUse && Utils.CheckFileIsBeingUsed(zipFilePath))
        {
            return zipFilePath + " is locked";
        }

        try
        {
            using var archiveStream = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            using var archive = new ZipArchive(archiveStream, ZipArchiveMode.Read, leaveOpen: false);
            var entries = archive.Entries;
            var count = entries.Count;
            var buffer = new byte[EXTRACT_BUFFER_SIZE];
            var lastFolder = string.Empty;
            var n = 0;
            foreach (var entry in entries)
            {
                var fullPath = string.Empty;
                try
                {
                    onProgressAction?.Invoke((float)n / count);
                    n++;
                    var name = entry.FullName;
                    if (onFilterFunc is not null)
                    {
                        name = onFilterFunc(name);
                    }

                    if (string.IsNullOrEmpty(name))
                    {
                        continue;
                    }

                    if (!Utils.TryGetPathUnderRoot(targetDirectory, name, out fullPath))
                    {
                        EngineLog.Warning("跳过越出目标目录的条目，entry:" + name + " targetDirectory:" + targetDirectory);
                        continue;
                    }

                    // The entry's own kind decides, whatever name the filter gave it.
                    if (IsDirectoryEntry(entry.FullName))
                    {
                        Directory.CreateDirectory(fullPath);
                        continue;
                    }

                    if (IsSymbolicLink(entry))
                    {
                        EngineLog.Warning("跳过符号链接条目，entry:" + name);
                        continue;
                    }

                    if (Utils.CheckFileIsBeingUsed(fullPath))
                    {
                        EngineLog.Warning(IN_USE_WARNING + "fullPath:" + fullPath);
                        continue;
                    }

                    var folder = Path.GetDirectoryName(fullPath) ?? targetDirectory;
                    if (!string.Equals(folder, lastFolder, StringComparison.Ordinal))
                    {
                        Directory.CreateDirectory(folder);
                        lastFolder = folder;
                    }

                    if (File.Exists(fullPath))
                    {
                        if (!overwrite)
                        {
                            continue;
                        }

                        File.Delete(fullPath);
                    }

                    WriteEntry(entry, fullPath, buffer);
                }
                catch (Exception e)
                {
                    // The partly written file stays; the rest of the archive goes on.
                    EngineLog.Warning(IN_USE_WARNING + e.Message + " fullPath:" + fullPath);
                }
            }

            onProgressAction?.Invoke(1f);
            return null;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return e.Message;
        }
    }

    /// <summary>Runs <see cref="ExtractZip"/> on a worker and then <paramref name="onFinishedAction"/> there with its result.</summary>
    public static Task ExtractZipAsync(
        string zipFilePath,
        string targetDirectory,
        bool overwrite,
        Func<string, string?>? onFilterFunc,
        Action<float>? onProgressAction,
        Action<string?>? onFinishedAction) =>
        ExtractZipAsync(zipFilePath, targetDirectory, overwrite, onFilterFunc, onProgressAction, onFinishedAction, checkArchiveInUse: true);

    internal static Task ExtractZipAsync(
        string zipFilePath,
        string targetDirectory,
        bool overwrite,
        Func<string, string?>? onFilterFunc,
        Action<float>? onProgressAction,
        Action<string?>? onFinishedAction,
        bool checkArchiveInUse)
    {
        return Task.Run(() =>
        {
            try
            {
                var error = ExtractZip(zipFilePath, targetDirectory, overwrite, onFilterFunc, onProgressAction, checkArchiveInUse);
                onFinishedAction?.Invoke(error);
            }
            catch (Exception e)
            {
                Logger.Logger.LogException(e);
            }
        });
    }

    /// <summary>Packs the files into one archive through a new <see cref="ZipCompressor"/>; errors are raised.</summary>
    public static bool CompressFiles(string zipFilePath, IReadOnlyList<string> files, IReadOnlyList<string> fileNames, LevelOfCompression compressionLevel)
    {
        new ZipCompressor().CompressFiles(zipFilePath, files, fileNames, compressionLevel);
        return true;
    }

    private static bool IsDirectoryEntry(string name) => name.EndsWith('/') || name.EndsWith('\\');

    private static bool IsSymbolicLink(ZipArchiveEntry entry) => ((entry.ExternalAttributes >> 16) & UNIX_TYPE_MASK) == UNIX_SYMLINK;

    private static void WriteEntry(ZipArchiveEntry entry, string fullPath, byte[] buffer)
    {
        using var input = entry.Open();
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
            BufferSize = 0,
            PreallocationSize = entry.Length,
        };
        using var output = new FileStream(fullPath, options);
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            output.Write(buffer, 0, read);
        }
    }
}
