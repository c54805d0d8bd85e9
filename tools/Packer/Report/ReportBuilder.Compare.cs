using System;
using System.Collections.Generic;
using System.Linq;
using Packer.Report.Model;
using ResourcesPacker.Datas;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Utilities;

namespace Packer.Report;

public static partial class ReportBuilder
{
    /// <summary>The new catalog against an older build's: resource files added, changed (another MD5) and removed, and the downloads.</summary>
    public static BuildComparison Compare(ReportBuild older, ReportBuild build)
    {
        ArgumentNullException.ThrowIfNull(older);
        ArgumentNullException.ThrowIfNull(build);
        var old = older.Catalog;
        var catalog = build.Catalog;
        var oldByPath = new Dictionary<string, ResInfo>(StringComparer.Ordinal);
        foreach (var file in old.ResInfoList ?? [])
        {
            oldByPath.TryAdd(file.FilePath, file);
        }

        var added = new List<FileChange>();
        var changed = new List<FileChange>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in catalog.ResInfoList ?? [])
        {
            if (!seen.Add(file.FilePath))
            {
                continue;
            }

            if (!oldByPath.TryGetValue(file.FilePath, out var before))
            {
                added.Add(new FileChange(file.FilePath, 0, file.Size));
            }
            else if (!string.Equals(before.MD5, file.MD5, StringComparison.OrdinalIgnoreCase))
            {
                changed.Add(new FileChange(file.FilePath, before.Size, file.Size));
            }
        }

        var removed = oldByPath.Values.Where(f => !seen.Contains(f.FilePath)).Select(f => new FileChange(f.FilePath, f.Size, 0)).ToList();
        var downloads = new List<DeviceDownload> { Download(old, build, [ConstValue.PARENT_TAG]) with { Device = "base package" } };
        var allTags = (old.ResPkgInfoList ?? []).Select(p => p.TagIndex).Append(ConstValue.PARENT_TAG).Distinct().Order().ToList();
        if (allTags.Count > 1)
        {
            downloads.Add(Download(old, build, allTags) with { Device = "every package" });
        }

        return new BuildComparison(older.Label, old.VersionString, added, changed, removed, downloads);
    }

    /// <summary>
    /// What a device on <paramref name="old"/> (null: a fresh one) with <paramref name="tags"/> installed downloads
    /// for <paramref name="build"/>: the diff state's list, each entry as the files the download state fetches
    /// (a path listed twice fetched once; a plain file the build has a delta for from the device's bytes comes as
    /// that delta), and the same device installing the whole build.
    /// </summary>
    public static DeviceDownload Download(ResPatchCatalog? old, ReportBuild build, List<int> tags)
    {
        ArgumentNullException.ThrowIfNull(build);
        ArgumentNullException.ThrowIfNull(tags);
        var (items, bytes) = DownloadList(old, build, tags);
        var whole = old is null ? bytes : DownloadList(null, build, tags).Bytes;
        return new DeviceDownload(string.Join(",", tags), tags, items, bytes, whole);
    }

    private static (List<DownloadItem> Items, long Bytes) DownloadList(ResPatchCatalog? old, ReportBuild build, List<int> tags)
    {
        var catalog = build.Catalog;
        var installed = InstalledTags(tags);
        var list = new List<IFileInfo>();

        // The diff weighs a file with a delta at the delta's size, as the device's diff does.
        var deltas = old is null ? null : Deltas(build, old);
        ResPatchDiff.Diff(old, catalog, installed, [], list, deltas);
        var fetched = new HashSet<string>(StringComparer.Ordinal);
        var items = new List<DownloadItem>(list.Count);
        long total = 0;
        var server = new List<IFileInfo>();
        foreach (var entry in list)
        {
            server.Clear();
            ResPatchDiff.AddServerFiles([entry], server);
            long bytes = 0;
            var count = 0;
            foreach (var file in server)
            {
                // Archives and plain files live in different folders on the server, as the downloader keys them.
                if (fetched.Add((file.IsCompressed ? "a:" : "f:") + file.FilePath))
                {
                    bytes += file.Size;
                    count++;
                }
            }

            if (entry is ResInfo && deltas is not null && deltas.TryGetValue(entry.FilePath, out var delta) && count == 1)
            {
                // The delta client fetches the delta in the file's place; the rest of the file is already there.
                items.Add(new DownloadItem("delta", entry.FilePath, 1, delta.DeltaSize, delta.DeltaName, delta.IsScrambled));
                total += delta.DeltaSize;
                continue;
            }

            var kind = entry switch
            {
                ResPackageInfo => "package",
                ResCompressedFileInfo => "compressed",
                _ => "file",
            };
            items.Add(new DownloadItem(kind, entry.FilePath, count, bytes));
            total += bytes;
        }

        return (items, total);
    }

    // The deltas a device on the old build takes, by path: its file is the old catalog's record, and the delta
    // must be on the CDN at its declared size (a missing or short one fails and the file comes whole).
    private static Dictionary<string, DeltaIndexEntry>? Deltas(ReportBuild build, ResPatchCatalog old)
    {
        if (build.Deltas is not { } index)
        {
            return null;
        }

        var held = new Dictionary<string, ResInfo>(StringComparer.Ordinal);
        foreach (var file in old.ResInfoList ?? [])
        {
            held.TryAdd(file.FilePath, file);
        }

        var byPath = index.Entries.Where(e => e is not null).GroupBy(e => e.FilePath, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        var chosen = new Dictionary<string, DeltaIndexEntry>(StringComparer.Ordinal);
        foreach (var file in build.Catalog.ResInfoList ?? [])
        {
            if (chosen.ContainsKey(file.FilePath) || !held.TryGetValue(file.FilePath, out var before) || !byPath.TryGetValue(file.FilePath, out var candidates))
            {
                continue;
            }

            if (DeltaChoice.Choose(candidates, file, before.Size, () => before.Hash) is { } entry && build.ServedLength(entry.DeltaName) == entry.DeltaSize)
            {
                chosen[file.FilePath] = entry;
            }
        }

        return chosen;
    }

    // The tag record read from its own bytes, so nothing is written to disk.
    internal static DownloadedPackageTags InstalledTags(List<int> tags)
    {
        var transfer = new BinaryTransfer();
        transfer.WriteInt32(tags.Count);
        foreach (var tag in tags)
        {
            transfer.WriteInt32(tag);
        }

        var record = new DownloadedPackageTags(System.IO.Path.GetTempPath());
        using var read = new BinaryTransfer(transfer.Buffer);
        record.Deserialize(read);
        return record;
    }
}
