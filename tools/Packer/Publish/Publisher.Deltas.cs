using System;
using System.Buffers;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Amazon.S3;
using Engine.Checksums;
using Engine.Storage;
using Packer.Build;
using Packer.Delta;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XAssetsManager.Manifest;

namespace Packer.Publish;

/// <summary>
/// Deltas from the builds published before: a build that carries none for its catalog gets them from the last few
/// live builds the publish record names, whose older bytes come back from their content-named objects on the store.
/// </summary>
public sealed partial class Publisher
{
    /// <summary>
    /// The plan with the deltas this publish made (and their index) in the build's CDN folder; the plan as it was when
    /// the build carries its own, none are wanted, or no earlier build was published.
    /// </summary>
    private async Task<PublishPlan> WithDeltasAsync(PublishPlan plan, PublishHistory history, CancellationToken cancellationToken)
    {
        if (m_options.Deltas is not { } options || m_options.Staged)
        {
            // A staged publish stores objects only: deltas at their paths would not go up with it.
            return plan;
        }

        // The app package is read only when deltas are made: a publish that makes none never needed it.
        var configKeys = new Lazy<string?>(() => options.ConfigKeysHex ?? AppConfigKeys(m_options.BuildFolder));
        var made = false;
        foreach (var (item, catalog) in plan.Catalogs)
        {
            made |= await MakeDeltasAsync(item, catalog, history, options, configKeys, cancellationToken).ConfigureAwait(false);
        }

        return made ? PublishPlan.Load(m_options.BuildFolder, m_options.SettingsFile, m_options.ContentMaxAge, measured: plan) : plan;
    }

    /// <summary>
    /// The asset-configuration key of the app package in the build folder, if it holds one: a scrambled build's
    /// configurations are read with it for their bundles' keys. Null (the default key) without one.
    /// </summary>
    private static string? AppConfigKeys(string buildFolder)
    {
        if (BuildLayout.FindAppPackage(buildFolder) is not { } apk)
        {
            return null;
        }

        try
        {
            return AppPackage.Open(apk).Manifest.Settings.GetValueOrDefault(DataTransfer.KEYS_SETTING);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            throw new PublishException(PublishFailure.BadBuild, $"cannot read the app package {apk}: {e.Message}", e);
        }
    }

    /// <summary>
    /// The builds deltas are made from, newest first: distinct catalogs at this catalog's path, not this one. Staged
    /// builds do not count: no device holds one but those in a share of a rollout, and a halt sends them back.
    /// </summary>
    private static List<(PublishHistoryEntry Entry, PublishedCatalog Catalog)> DeltaBases(PublishHistory history, string catalogPath, uint catalogCrc, int count)
    {
        var bases = new List<(PublishHistoryEntry, PublishedCatalog)>();
        var seen = new HashSet<uint> { catalogCrc };
        for (var i = history.Entries.Count - 1; i >= 0 && bases.Count < count; i--)
        {
            var entry = history.Entries[i];
            if (!entry.Staged && entry.Catalogs.FirstOrDefault(c => c.Path == catalogPath) is { } published && seen.Add(published.Crc))
            {
                bases.Add((entry, published));
            }
        }

        return bases;
    }

    private async Task<bool> MakeDeltasAsync(
        PublishItem item, ResPatchCatalog catalog, PublishHistory history, DeltaMakeOptions options, Lazy<string?> configKeys, CancellationToken cancellationToken)
    {
        var root = Path.GetDirectoryName(item.FullPath!)!;
        var indexKey = DeltaIndex.KeyFor(item.Crc);
        if (File.Exists(Path.Combine(root, indexKey)))
        {
            m_progress.Note($"deltas: the build carries its own ({indexKey})");
            return false;
        }

        var bases = DeltaBases(history, item.RelativeKey, item.Crc, DeltaMakeOptions.DEFAULT_BASES);
        if (bases.Count == 0)
        {
            m_progress.Note("deltas: none made, no earlier build is published");
            return false;
        }

        var versions = string.Join(", ", bases.Select(b => b.Entry.VersionString));
        if (m_options.DryRun)
        {
            m_progress.Note($"deltas: a publish would make them from {versions}; a dry run makes none");
            return false;
        }

        options = options with { ConfigKeysHex = configKeys.Value };
        m_progress.Note($"deltas: from {versions}, the last {bases.Count} published");
        var scratch = Directory.CreateTempSubdirectory("vessaro-delta-bases-");
        try
        {
            var roots = await FetchBasesAsync(item, catalog, bases, scratch.FullName, cancellationToken).ConfigureAwait(false);
            DeltaMakeResult result;
            try
            {
                result = await Task.Run(() => DeltaMaker.Make(root, roots, options), cancellationToken).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new PublishException(PublishFailure.BadBuild, $"cannot write the deltas into the build {root}: {e.Message}", e);
            }

            m_progress.Note(DeltaStep.Summary(result));
            return true;
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Lays out each base as a resource root below <paramref name="scratch"/>: its catalog copy and, from their objects,
    /// the older bytes of the files the new catalog changes. A file missing on the store, or whose bytes are not what its
    /// catalog names, is left out: no delta is made from it.
    /// </summary>
    private async Task<List<string>> FetchBasesAsync(
        PublishItem item,
        ResPatchCatalog catalog,
        List<(PublishHistoryEntry Entry, PublishedCatalog Catalog)> bases,
        string scratch,
        CancellationToken cancellationToken)
    {
        var folder = FolderOf(item.RelativeKey);
        var roots = new List<string>();
        var wanted = new List<(ResInfo File, string Total)>();
        var held = new HashSet<(string, uint)>();
        foreach (var (_, published) in bases)
        {
            var (bytes, old) = await Guard(published.Copy, () => ReadCopyAsync(published, cancellationToken)).ConfigureAwait(false);
            var root = Path.Combine(scratch, roots.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var total = Path.Combine(root, ConstValue.SINGLE_SERVER_FILE_DIR_NAME);
            Directory.CreateDirectory(total);
            await File.WriteAllBytesAsync(Path.Combine(root, ConstValue.CATALOG_FILE_NAME), bytes, cancellationToken).ConfigureAwait(false);
            roots.Add(root);

            // Bytes a newer base already holds make no second delta: fetched once.
            wanted.AddRange(DeltaMaker.BaseFiles(catalog, old).Where(f => held.Add((f.FilePath, f.Hash))).Select(f => (f, total)));
        }

        long fetchedBytes = 0;
        var fetched = 0;
        var skipped = new ConcurrentBag<string>();
        await Parallel.ForEachAsync(wanted, ParallelFor(cancellationToken), async (want, token) =>
        {
            var key = folder + ContentObjects.Key(ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + want.File.FilePath, want.File.Hash, want.File.Size);
            if (await Guard(key, () => FetchObjectAsync(key, want.File, want.Total, token)).ConfigureAwait(false))
            {
                Interlocked.Increment(ref fetched);
                Interlocked.Add(ref fetchedBytes, want.File.Size);
            }
            else
            {
                skipped.Add(want.File.FilePath);
            }
        }).ConfigureAwait(false);

        var left = skipped.IsEmpty ? string.Empty : $"; {skipped.Count} left out (missing on the store, or not the bytes their catalog names)";
        m_progress.Note($"deltas: fetched {fetched} older files, {fetchedBytes} bytes{left}");
        return roots;
    }

    /// <summary>Writes the object's bytes to the file's place below <paramref name="total"/>; false (and nothing left) when they are not the file's.</summary>
    private async Task<bool> FetchObjectAsync(string key, ResInfo file, string total, CancellationToken cancellationToken)
    {
        if (!Utils.TryGetPathUnderRoot(total, file.FilePath, out var path))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var buffer = ArrayPool<byte>.Shared.Rent(1 << 16);
        try
        {
            using var response = await m_client.GetObjectAsync(m_options.Target.Bucket, m_options.Target.Key(key), cancellationToken).ConfigureAwait(false);
            using var body = response.ResponseStream;
            uint crc = 0;
            long length = 0;
            await using (var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous))
            {
                int read;
                while ((read = await body.ReadAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false)) > 0)
                {
                    length += read;
                    if (length > file.Size)
                    {
                        break;
                    }

                    crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                    await output.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                }
            }

            if (length == file.Size && crc == file.Hash)
            {
                return true;
            }

            File.Delete(path);
            return false;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            // Pruned, or published before the objects existed.
            return false;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Keys below the prefix a published catalog's deltas take: its index at both keys and every delta the index names,
    /// read from the build when it is this publish's catalog, else from the store. Pruning keeps them with the catalog.
    /// </summary>
    private async Task<IEnumerable<string>> DeltaKeysAsync(PublishedCatalog published, PublishPlan plan, CancellationToken cancellationToken)
    {
        var folder = FolderOf(published.Path);
        var indexKey = DeltaIndex.KeyFor(published.Crc);
        var local = plan.Catalogs.FirstOrDefault(c => c.Item.Crc == published.Crc && c.Item.RelativeKey == published.Path).Item?.FullPath;
        var localIndex = local is null ? null : Path.Combine(Path.GetDirectoryName(local)!, indexKey);
        var bytes = localIndex is not null && File.Exists(localIndex)
            ? await File.ReadAllBytesAsync(localIndex, cancellationToken).ConfigureAwait(false)
            : await GetBytesAsync(folder + indexKey, cancellationToken).ConfigureAwait(false);
        var names = new List<string> { indexKey };
        if (bytes is not null)
        {
            try
            {
                names.AddRange(DeltaIndex.FromBytes(bytes).Entries.Select(e => e.DeltaName));
            }
            catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
            {
                // A damaged index names nothing a client could use.
            }
        }

        return names.SelectMany(name => new[] { folder + name, folder + "/" + name });
    }
}
