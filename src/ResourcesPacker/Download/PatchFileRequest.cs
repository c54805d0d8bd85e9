using System;
using System.Collections.Generic;
using System.Globalization;
using Engine.Hosting;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XDownloadSystem;

namespace ResourcesPacker.Download;

/// <summary>Turns one patch file record into a download request: where it goes, where it comes from, how it is checked.</summary>
internal static class PatchFileRequest
{
    /// <summary>Retries the engine gives each URL.</summary>
    public const int RETRY_COUNT = 3;

    /// <summary>The three folders a patch file touches, read from the running engine.</summary>
    public readonly record struct Roots(string Data, string Staging, string Temp)
    {
        public static Roots Current()
        {
            var folders = EngineRuntime.Current.Folders;
            return new Roots(folders.PersistentDataPath, ConstValue.COMPRESSED_FILE_TEMP_DIR, folders.TemporaryCachePath);
        }
    }

    /// <summary>
    /// The final path of a file (staging folder for archives, data folder for plain files), checked under its root and
    /// under the temporary cache where the engine keeps the partial file; null with the reason when the path escapes.
    /// </summary>
    public static string? TryGetSavedPath(IFileInfo file, in Roots roots, out string savedPath)
    {
        savedPath = string.Empty;
        var path = file.FilePath;
        var root = file.IsCompressed ? roots.Staging : roots.Data;
        if (!Utils.TryGetPathUnderRoot(root, path, out savedPath) || !Utils.TryGetPathUnderRoot(roots.Temp, path, out _))
        {
            savedPath = string.Empty;
            return "path \"" + path + "\" is not a relative path inside the resource folders";
        }

        return null;
    }

    /// <summary>
    /// Mirror URLs of a file: its own custom URLs when it has any, else one per base URL (plain files below "Total/").
    /// Empty entries are dropped; the result may be empty.
    /// </summary>
    public static string[] BuildUrls(IFileInfo file, IReadOnlyList<string> baseUrls)
    {
        if (file.CustomURLs is { Length: > 0 } custom)
        {
            return Generate(custom, null);
        }

        var relative = file.IsCompressed ? file.FilePath : ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + file.FilePath;
        return Generate(baseUrls, relative);
    }

    /// <summary>Fills a request for a checked file: CRC-32 of its hash, its size, the retry count and the file as user data.</summary>
    public static void Fill(DownloadParameter parameter, IFileInfo file, string savedPath, string[] urls)
    {
        parameter.URLs = urls;
        parameter.SavedName = file.FilePath;
        parameter.SavedPath = savedPath;
        parameter.FileSize = file.Size;
        parameter.HashCheck = HashCheckOf(file);
        parameter.RetryCount = RETRY_COUNT;
        parameter.FlushOnMove = FlushesOnMove(file);
        parameter.UserData = file;
    }

    /// <summary>
    /// Whether the file goes to disk before the move that publishes it: every file but a delta, which is applied and
    /// deleted at once, its bytes checked by the apply and the result's CRC-32 (after a power cut a torn delta only
    /// falls back to the whole file), so its flush was a wait for nothing.
    /// </summary>
    public static bool FlushesOnMove(IFileInfo file) => file is not DeltaFileInfo;

    public static HashCheckParameter HashCheckOf(IFileInfo file) =>
        HashCheckParameter.Crc32Check(file.Hash.ToString(CultureInfo.InvariantCulture));

    private static string[] Generate(IReadOnlyList<string> sources, string? relative)
    {
        var count = 0;
        for (var i = 0; i < sources.Count; i++)
        {
            if (!string.IsNullOrEmpty(sources[i]))
            {
                count++;
            }
        }

        if (count == sources.Count)
        {
            return Utils.GenerateURLs(sources, relative);
        }

        var kept = new List<string>(count);
        for (var i = 0; i < sources.Count; i++)
        {
            if (!string.IsNullOrEmpty(sources[i]))
            {
                kept.Add(sources[i]);
            }
        }

        return Utils.GenerateURLs(kept, relative);
    }
}
