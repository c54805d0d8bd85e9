using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Threading.Tasks;
using Engine.Checksums;
using Engine.Storage;
using ResourcesPacker.Utilities;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.CompressTools;

/// <summary>Zip extraction entry by entry (skipping files held open elsewhere) and packing into one archive.</summary>
public static partial class ZipTools
{
    /// <summary>Copy buffer for taking an entry out of an archive.</summary>
    public const int EXTRACT_BUFFER_SIZE = 32 * 1024;

    /// <summary>Suffix of the file an entry is written to before it is renamed over its target.</summary>
    public const string PARTIAL_SUFFIX = ".unzip-part";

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
        Extract(zipFilePath, targetDirectory, new ZipExtractOptions { Overwrite = overwrite, Filter = onFilterFunc }, onProgressAction).Error;

    /// <summary>
    /// <paramref name="checkArchiveInUse"/> false skips the archive's in-use test: the app package is read-only and
    /// held open by the engine's own package reader, which the test would take for another process.
    /// </summary>
    internal static string? ExtractZip(
        string zipFilePath, string targetDirectory, bool overwrite, Func<string, string?>? onFilterFunc, Action<float>? onProgressAction, bool checkArchiveInUse) =>
        Extract(
            zipFilePath,
            targetDirectory,
            new ZipExtractOptions { Overwrite = overwrite, Filter = onFilterFunc, CheckArchiveInUse = checkArchiveInUse },
            onProgressAction).Error;

    /// <summary>
    /// Extracts entry by entry as <see cref="ExtractZip(string, string, bool, Func{string, string}, Action{float})"/> does, and says
    /// why it stopped. Each entry is checked against the size and CRC-32 the archive records while it is written; an entry
    /// that cannot be written whole is removed and ends the extraction (a full disk as <see cref="ZipExtractFailure.DiskFull"/>).
    /// </summary>
    public static ZipExtractResult Extract(string zipFilePath, string targetDirectory, ZipExtractOptions options, Action<float>? onProgressAction)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.CheckArchiveInUse && Utils.CheckFileIsBeingUsed(zipFilePath))
        {
            return ZipExtractResult.Fail(ZipExtractFailure.Locked, zipFilePath + " is locked");
        }

        try
        {
            using var archiveStream = new FileStream(zipFilePath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, FileOptions.RandomAccess);
            using var archive = new ZipArchive(archiveStream, ZipArchiveMode.Read, leaveOpen: false);
            var entries = archive.Entries;
            var count = entries.Count;
            string?[]? names = null;
            if (options.MaxExtractedBytes > 0)
            {
                names = MapNames(entries, options.Filter);
                var declared = DeclaredBytes(entries, names);
                if (declared > options.MaxExtractedBytes)
                {
                    var refused = zipFilePath + " would extract " + declared.ToString(CultureInfo.InvariantCulture) + " bytes, more than the "
                        + options.MaxExtractedBytes.ToString(CultureInfo.InvariantCulture) + " allowed";
                    EngineLog.Error(refused);
                    return ZipExtractResult.Fail(ZipExtractFailure.TooLarge, refused);
                }
            }

            var buffer = new byte[EXTRACT_BUFFER_SIZE];
            using var pending = new PendingFiles();
            var lastFolder = string.Empty;
            for (var n = 0; n < count; n++)
            {
                var entry = entries[n];
                var fullPath = string.Empty;
                try
                {
                    onProgressAction?.Invoke((float)n / count);
                    var name = names is not null ? names[n] : MapName(entry, options.Filter);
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

                    if (pending.PublishIfHolding(fullPath) is { } earlier)
                    {
                        EngineLog.Error(earlier.Error!);
                        return earlier;
                    }

                    if (!options.Overwrite && File.Exists(fullPath))
                    {
                        continue;
                    }

                    if ((WriteEntry(entry, zipFilePath, fullPath, buffer, pending) ?? pending.PublishIfFull()) is { } failed)
                    {
                        EngineLog.Error(failed.Error!);
                        return failed;
                    }
                }
                catch (Exception e) when (StorageErrors.IsDiskFull(e))
                {
                    var full = StorageErrors.DescribeWriteFailure(e, fullPath);
                    EngineLog.Error(full);
                    return ZipExtractResult.Fail(ZipExtractFailure.DiskFull, full);
                }
                catch (Exception e)
                {
                    // An entry that cannot be prepared (its folder, the old file) is skipped; the rest of the archive goes on.
                    EngineLog.Warning(IN_USE_WARNING + e.Message + " fullPath:" + fullPath);
                }
            }

            if (pending.Publish() is { } unpublished)
            {
                EngineLog.Error(unpublished.Error!);
                return unpublished;
            }

            onProgressAction?.Invoke(1f);
            return ZipExtractResult.Success;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return ZipExtractResult.Fail(ZipExtractFailure.Unreadable, e.Message);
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
        bool checkArchiveInUse) =>
        ExtractAsync(
            zipFilePath,
            targetDirectory,
            new ZipExtractOptions { Overwrite = overwrite, Filter = onFilterFunc, CheckArchiveInUse = checkArchiveInUse },
            onProgressAction,
            onFinishedAction is null ? null : result => onFinishedAction(result.Error));

    /// <summary>Runs <see cref="Extract"/> on a worker and then <paramref name="onFinishedAction"/> there with its outcome.</summary>
    public static Task ExtractAsync(
        string zipFilePath, string targetDirectory, ZipExtractOptions options, Action<float>? onProgressAction, Action<ZipExtractResult>? onFinishedAction)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Task.Run(() =>
        {
            try
            {
                var result = Extract(zipFilePath, targetDirectory, options, onProgressAction);
                onFinishedAction?.Invoke(result);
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

    private static string? MapName(ZipArchiveEntry entry, Func<string, string?>? filter) => filter is null ? entry.FullName : filter(entry.FullName);

    private static string?[] MapNames(IReadOnlyList<ZipArchiveEntry> entries, Func<string, string?>? filter)
    {
        var names = new string?[entries.Count];
        for (var i = 0; i < names.Length; i++)
        {
            names[i] = MapName(entries[i], filter);
        }

        return names;
    }

    // What the file entries that will be written say they hold (folders and links write nothing).
    private static long DeclaredBytes(IReadOnlyList<ZipArchiveEntry> entries, string?[] names)
    {
        long total = 0;
        for (var i = 0; i < names.Length; i++)
        {
            var entry = entries[i];
            if (!string.IsNullOrEmpty(names[i]) && !IsDirectoryEntry(entry.FullName) && !IsSymbolicLink(entry))
            {
                total += entry.Length;
            }
        }

        return total;
    }

    // Writes exactly what the entry records into a partial file beside the target, checking its size and CRC-32 as
    // the bytes go by; a whole, checked file joins the pending batch, which is flushed to disk and renamed over the
    // targets together (see PendingFiles). On any failure the partial file is removed, the old file stays and the
    // failure is returned. Nothing is reserved ahead: a lying size must not pin disk.
    private static ZipExtractResult? WriteEntry(ZipArchiveEntry entry, string zipFilePath, string fullPath, byte[] buffer, PendingFiles pending)
    {
        var partial = fullPath + PARTIAL_SUFFIX;
        var created = false;
        ZipExtractResult? failure;
        try
        {
            using (var input = entry.Open())
            using (var output = new FileStream(partial, FileMode.Create, FileAccess.Write, FileShare.None, 0))
            {
                created = true;
                failure = CopyChecked(entry, zipFilePath, input, output, buffer);
            }

            if (failure is null)
            {
                pending.Add(partial, fullPath, entry.Length);
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            failure = Damaged(entry, zipFilePath, e.Message);
        }
        catch (Exception e)
        {
            failure = WriteFailure(e, fullPath);
        }

        if (created)
        {
            RemovePartial(partial);
        }

        return failure;
    }

    private static ZipExtractResult WriteFailure(Exception e, string fullPath) => ZipExtractResult.Fail(
        StorageErrors.IsDiskFull(e) ? ZipExtractFailure.DiskFull : ZipExtractFailure.WriteFailed, StorageErrors.DescribeWriteFailure(e, fullPath));

    // The entry's bytes into the output, stopping at what the record declares; null when size and CRC-32 match.
    private static ZipExtractResult? CopyChecked(ZipArchiveEntry entry, string zipFilePath, Stream input, Stream output, byte[] buffer)
    {
        var declared = entry.Length;
        long written = 0;
        uint crc = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            written += read;
            if (written > declared)
            {
                break;
            }

            crc = Crc32.Append(crc, buffer.AsSpan(0, read));
            output.Write(buffer, 0, read);
        }

        if (written != declared)
        {
            return Damaged(entry, zipFilePath, (written > declared ? "more than " : string.Empty) + written.ToString(CultureInfo.InvariantCulture)
                + " bytes where the archive records " + declared.ToString(CultureInfo.InvariantCulture));
        }

        return crc == entry.Crc32
            ? null
            : Damaged(entry, zipFilePath, "CRC-32 " + crc.ToString("x8", CultureInfo.InvariantCulture)
                + " where the archive records " + entry.Crc32.ToString("x8", CultureInfo.InvariantCulture));
    }

    private static ZipExtractResult Damaged(ZipArchiveEntry entry, string zipFilePath, string why) =>
        ZipExtractResult.Fail(ZipExtractFailure.DamagedEntry, "Damaged entry " + entry.FullName + " in " + zipFilePath + ": " + why);

    private static void RemovePartial(string fullPath)
    {
        try
        {
            File.Delete(fullPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("Could not remove the partial file " + fullPath + ": " + e.Message);
        }
    }
}
