using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Storage;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.StateMachines;

/// <summary>
/// What an unfinished patch may have written. Before a patch to a new catalog downloads, the journal lists every plain
/// file the patch changes (from the two catalogs, so it holds whatever an archive or a single download writes); the new
/// catalog's write ends it. A start that finds one left brings each listed file back to the installed catalog's bytes:
/// one that no longer has them is deleted, so the installed catalog's check fetches them again and the device runs
/// exactly one version, even when the CDN has meanwhile gone back to the version the device holds. The journal also
/// lists the files the new catalog drops, which the new catalog's write retires: a start after it deletes those left.
/// </summary>
public static class PatchJournal
{
    /// <summary>The journal in the writable data folder: one resource path a line.</summary>
    public const string FILE_NAME = "patch_journal.txt";

    /// <summary>Lists what a patch from <paramref name="installed"/> to <paramref name="target"/> writes; kept until <see cref="End"/>.</summary>
    public static void Begin(string dataPath, ResPatchCatalog? installed, ResPatchCatalog target)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(target);
        var have = HashesByPath(installed);
        var text = new StringBuilder();
        foreach (var file in target.ResInfoList ?? [])
        {
            if (!have.TryGetValue(file.FilePath, out var hash) || hash != file.Hash)
            {
                text.Append(file.FilePath).Append('\n');
            }
        }

        foreach (var path in Dropped(installed, target))
        {
            text.Append(path).Append('\n');
        }

        Directory.CreateDirectory(dataPath);
        AtomicFile.WriteAllBytes(Path.Combine(dataPath, FILE_NAME), Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// The new catalog is written: deletes the files <paramref name="installed"/> named that <paramref name="target"/>
    /// does not (a patch back to an older version drops what the newer one added), with any part an interrupted
    /// extraction or delta left beside them. Returns the paths deleted.
    /// </summary>
    public static IReadOnlyList<string> Retire(string dataPath, ResPatchCatalog? installed, ResPatchCatalog target)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        ArgumentNullException.ThrowIfNull(target);
        var deleted = new List<string>();
        foreach (var path in Dropped(installed, target))
        {
            if (!Utils.TryGetPathUnderRoot(dataPath, path, out var full))
            {
                continue;
            }

            var any = DeleteParts(full);
            if (File.Exists(full))
            {
                File.Delete(full);
                any = true;
            }

            if (any)
            {
                deleted.Add(path);
            }
        }

        return deleted;
    }

    /// <summary>The new catalog is written: what the patch wrote is what it names.</summary>
    public static void End(string dataPath)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        File.Delete(Path.Combine(dataPath, FILE_NAME));
    }

    /// <summary>
    /// After an unfinished patch: deletes each listed file whose bytes are not the installed catalog's, then the journal.
    /// Returns the paths deleted.
    /// </summary>
    public static IReadOnlyList<string> Settle(string dataPath, ResPatchCatalog? installed)
    {
        ArgumentNullException.ThrowIfNull(dataPath);
        var journal = Path.Combine(dataPath, FILE_NAME);
        if (!File.Exists(journal))
        {
            return [];
        }

        var want = HashesByPath(installed);
        var deleted = new List<string>();
        foreach (var path in File.ReadAllLines(journal))
        {
            if (path.Length == 0 || !Utils.TryGetPathUnderRoot(dataPath, path, out var full))
            {
                continue;
            }

            // A write the patch stopped in the middle of: the file beside it is the installed one, or fetched again.
            DeleteParts(full);
            if (!File.Exists(full))
            {
                continue;
            }

            if (!want.TryGetValue(path, out var hash) || Utils.GetFileCrc32(full) != hash)
            {
                File.Delete(full);
                deleted.Add(path);
            }
        }

        // An archive writes every file it holds, the unchanged ones too: a part may sit beside any installed file.
        foreach (var file in installed?.ResInfoList ?? [])
        {
            if (Utils.TryGetPathUnderRoot(dataPath, file.FilePath, out var full))
            {
                DeleteParts(full);
            }
        }

        File.Delete(journal);
        return deleted;
    }

    private static Dictionary<string, uint> HashesByPath(ResPatchCatalog? catalog)
    {
        var hashes = new Dictionary<string, uint>(StringComparer.Ordinal);
        foreach (var file in catalog?.ResInfoList ?? [])
        {
            hashes[file.FilePath] = file.Hash;
        }

        return hashes;
    }

    private static IEnumerable<string> Dropped(ResPatchCatalog? installed, ResPatchCatalog target)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in target.ResInfoList ?? [])
        {
            kept.Add(file.FilePath);
        }

        foreach (var file in installed?.ResInfoList ?? [])
        {
            if (!kept.Contains(file.FilePath))
            {
                yield return file.FilePath;
            }
        }
    }

    // The parts an interrupted extraction or delta leaves beside a file; true when there was one.
    private static bool DeleteParts(string full)
    {
        var any = false;
        foreach (var part in (ReadOnlySpan<string>)[full + ZipTools.PARTIAL_SUFFIX, full + DeltaDownloader.PART_SUFFIX, full + DeltaDownloader.PLAIN_SUFFIX])
        {
            if (File.Exists(part))
            {
                File.Delete(part);
                any = true;
            }
        }

        return any;
    }
}
