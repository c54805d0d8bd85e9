/*
 * Keeps callers independent of the archive format; input files and entry names are parallel lists,
 * matched by index.
 */
using System;
using System.Collections.Generic;
using System.Threading.Tasks;

namespace ResourcesPacker.CompressTools;

/// <summary>Packs files into archives (one, or volumes of bounded size) and extracts archives into folders.</summary>
public interface ICompressor
{
    bool CompressFiles(string outputFile, IReadOnlyList<string> inputFiles, IReadOnlyList<string> inputFileNames, LevelOfCompression levelOfCompression);

    /// <summary>
    /// Files are taken in list order, so each returned volume holds a consecutive run of them.
    /// </summary>
    List<SplitVolumeInfo> CompressFiles(
        string outputFile, IReadOnlyList<string> inputFiles, IReadOnlyList<string> inputFileNames, long splitVolumeSize, LevelOfCompression levelOfCompression);

    /// <summary>
    /// The outcome goes to onFinishedAction: null on success, else the error text.
    /// </summary>
    Task ExtractCompressedFileAsync(
        string compressedFilePath,
        string targetDirectory,
        bool overwrite,
        Func<string, string?>? onFilterFunc,
        Action<float>? onProgressAction,
        Action<string?>? onFinishedAction);

    /// <summary>
    /// Returns null on success, else the error text.
    /// </summary>
    string? ExtractCompressedFile(
        string compressedFilePath, string targetDirectory, bool overwrite, Func<string, string?>? onFilterFunc, Action<float>? onProgressAction);
}
