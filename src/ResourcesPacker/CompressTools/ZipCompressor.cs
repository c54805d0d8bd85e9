/*
 * Packs files into zip archives and hands extraction on to ZipTools. Both packing methods check
 * their inputs before they touch an existing output, then pass the files one by one to AddEntry,
 * which copies them through a buffer shared by the whole call. The splitting method also gives
 * AddEntry the output stream, gets each entry's compressed size back and closes a volume once the
 * sum reaches the limit. Packing errors are logged and rethrown, while a failed extraction is
 * reported as text. The class holds no instance state.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.IO.Compression;
using System.Text;
using System.Threading.Tasks;
using Engine.Storage;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.CompressTools;

/// <summary>Zip packing into one archive or into independent volumes of bounded size; extraction forwards to <see cref="ZipTools"/>.</summary>
public sealed class ZipCompressor : ICompressor
{
    /// <summary>Copy buffer for putting a file into an archive.</summary>
    public const int COMPRESS_BUFFER_SIZE = 128 * 1024;

    /// <summary>
    /// Bytes of a zip local file header before its variable part, the entry name and the extra
    /// field.
    /// </summary>
    private const int LOCAL_HEADER_FIXED_BYTES = 30;

    /// <summary>
    /// The only value returned is true; a failure is raised, not reported as false.
    /// </summary>
    public bool CompressFiles(string outputFile, IReadOnlyList<string> inputFiles, IReadOnlyList<string> inputFileNames, LevelOfCompression levelOfCompression)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(outputFile);
            // Runs before the delete below, so a missing input leaves the old archive in place.
            CheckInputs(inputFiles, inputFileNames);
            if (File.Exists(outputFile))
            {
                File.Delete(outputFile);
            }

            CreateFolderOf(outputFile);
            var buffer = new byte[COMPRESS_BUFFER_SIZE];
            // Disposal runs in reverse: the archive writes its central directory first, then the
            // stream closes.
            using (var output = new FileStream(outputFile, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
            using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8))
            {
                var level = ToCompressionLevel(levelOfCompression);
                for (var i = 0; i < inputFiles.Count; i++)
                {
                    AddEntry(archive, inputFiles[i], inputFileNames[i], level, buffer);
                }
            }

            return true;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            throw;
        }
    }

    /// <summary>
    /// A volume is closed after the entry that brings it to splitVolumeSize, so that entry may
    /// carry it past the limit. With a limit of 100 and compressed sizes 60, 50 and 30, the first
    /// volume takes 60 + 50 = 110 and the second takes 30.
    /// </summary>
    public List<SplitVolumeInfo> CompressFiles(
        string outputFile, IReadOnlyList<string> inputFiles, IReadOnlyList<string> inputFileNames, long splitVolumeSize, LevelOfCompression levelOfCompression)
    {
        try
        {
            if (splitVolumeSize < 1)
            {
                throw new ArgumentException("splitVolumeSize can't less equal 0", nameof(splitVolumeSize));
            }

            ArgumentNullException.ThrowIfNull(outputFile);
            CheckInputs(inputFiles, inputFileNames);
            // Removed even when several volumes result, so no old single archive stays beside
            // them.
            if (File.Exists(outputFile))
            {
                File.Delete(outputFile);
            }

            var folder = Path.GetDirectoryName(outputFile) ?? string.Empty;
            var baseName = Path.GetFileNameWithoutExtension(outputFile);
            var extension = Path.GetExtension(outputFile);
            if (folder.Length > 0)
            {
                Directory.CreateDirectory(folder);
            }

            var level = ToCompressionLevel(levelOfCompression);
            var buffer = new byte[COMPRESS_BUFFER_SIZE];
            var volumes = new List<SplitVolumeInfo>();
            // Index of the first file not packed yet; it carries over from volume to volume.
            var next = 0;
            do
            {
                // An empty input list still makes one (empty) archive, so callers always get a file.
                var volumePath = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "{0}_{1}{2}", baseName, volumes.Count, extension));
                // The stream below opens with CreateNew, which fails on an existing file.
                if (File.Exists(volumePath))
                {
                    File.Delete(volumePath);
                }

                var packed = new List<string>();
                using (var output = new FileStream(volumePath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None))
                using (var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true, Encoding.UTF8))
                {
                    // Sums compressed entry data only; headers and the central directory are not
                    // counted.
                    long running = 0;
                    while (next < inputFiles.Count)
                    {
                        running += AddEntry(archive, inputFiles[next], inputFileNames[next], level, buffer, output);
                        packed.Add(inputFiles[next]);
                        next++;
                        // Tested after adding, so each volume takes at least one file while any
                        // remain, and the outer loop always advances.
                        if (running >= splitVolumeSize)
                        {
                            break;
                        }
                    }
                }

                volumes.Add(new SplitVolumeInfo(volumePath, new List<string>(packed)));
            }
            while (next < inputFiles.Count);

            // A single volume gets the requested name: "res_0.zip" becomes "res.zip". The move
            // must wait until the streams above are closed.
            if (volumes.Count == 1)
            {
                File.Move(volumes[0].ArchiveFilePath, outputFile, overwrite: true);
                // The list holds structs, so the changed copy has to be stored back.
                volumes[0] = volumes[0] with { ArchiveFilePath = outputFile };
            }

            return volumes;
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            throw;
        }
    }

    /// <summary>
    /// Awaiting the task does not reveal a failed extraction, since errors are caught on the
    /// worker; look at the text given to onFinishedAction.
    /// </summary>
    public Task ExtractCompressedFileAsync(
        string compressedFilePath,
        string targetDirectory,
        bool overwrite,
        Func<string, string?>? onFilterFunc,
        Action<float>? onProgressAction,
        Action<string?>? onFinishedAction) =>
        ZipTools.ExtractZipAsync(compressedFilePath, targetDirectory, overwrite, onFilterFunc, onProgressAction, onFinishedAction);

    public string? ExtractCompressedFile(
        string compressedFilePath, string targetDirectory, bool overwrite, Func<string, string?>? onFilterFunc, Action<float>? onProgressAction) =>
        ZipTools.ExtractZip(compressedFilePath, targetDirectory, overwrite, onFilterFunc, onProgressAction);

    /// <summary>
    /// The zip writer takes four levels; 0 stores, 1-3 is the fastest deflate, 4-6 the default, 7-9 the smallest.
    /// </summary>
    public static CompressionLevel ToCompressionLevel(LevelOfCompression level) => (int)level switch
    {
        <= 0 => CompressionLevel.NoCompression,
        <= 3 => CompressionLevel.Fastest,
        <= 6 => CompressionLevel.Optimal,
        _ => CompressionLevel.SmallestSize,
    };

    /// <summary>
    /// Surplus entry names are allowed and ignored; too few would break the lookup by index halfway
    /// through packing. A folder among the inputs counts as not found.
    /// </summary>
    private static void CheckInputs(IReadOnlyList<string> inputFiles, IReadOnlyList<string> inputFileNames)
    {
        ArgumentNullException.ThrowIfNull(inputFiles);
        ArgumentNullException.ThrowIfNull(inputFileNames);
        if (inputFileNames.Count < inputFiles.Count)
        {
            throw new ArgumentException($"{inputFiles.Count} input files but {inputFileNames.Count} entry names.", nameof(inputFileNames));
        }

        foreach (var path in inputFiles)
        {
            if (!File.Exists(path))
            {
                throw new FileNotFoundException("Input file not found: " + path, path);
            }
        }
    }

    private static void CreateFolderOf(string file)
    {
        var folder = Path.GetDirectoryName(file);
        // A bare file name has an empty folder part, which CreateDirectory would reject.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
    }

    // Returns the entry's compressed size when the archive's stream is given (the writer does not report it
    // for entries it wrote): bytes the entry took minus its local header.
    private static long AddEntry(ZipArchive archive, string inputFile, string entryName, CompressionLevel level, byte[] buffer, FileStream? output = null)
    {
        // The previous entry is already closed, so this entry's local header will start here.
        var start = output?.Position ?? 0;
        // A buffer size of 1 turns off the stream's own buffering, as reads already come in large
        // blocks. The entry stream inside must be closed before the end position is read, because
        // closing it writes out the last compressed bytes.
        using (var input = new FileStream(inputFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
        {
            // One fixed time, so the same content always gives the same archive bytes and hashes.
            var entry = ReproducibleZip.CreateEntry(archive, entryName, level);
            using var entryStream = entry.Open();
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                entryStream.Write(buffer, 0, read);
            }
        }

        if (output is null)
        {
            return 0;
        }

        var end = output.Position;
        Span<byte> lengths = stackalloc byte[4];
        output.Flush();
        // The name length is at offset 26 of the local header and the extra field length at 28,
        // two little-endian bytes each. Reading them back is why the volume stream is opened for
        // reading too.
        output.Position = start + 26;
        output.ReadExactly(lengths);
        // Without this the next entry would be written over this one.
        output.Position = end;
        var header = LOCAL_HEADER_FIXED_BYTES + BinaryPrimitives.ReadUInt16LittleEndian(lengths) + BinaryPrimitives.ReadUInt16LittleEndian(lengths[2..]);
        // For example, an entry that took 1039 bytes, with a 9-byte name and no extra field, has a
        // header of 30 + 9 = 39 and yields 1000.
        return end - start - header;
    }
}
