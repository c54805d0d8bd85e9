/*
 * Deletes stored objects that the newest distinct published versions no longer name. PruneAsync
 * takes the versions from m_history, which RecordItems sets, gathers the paths their catalogs and
 * delta indexes name, and removes the other listed keys under the catalogs' folders. Catalogs of
 * this publish come from the plan and older ones from their stored copies, all read before the
 * first delete, so an unreadable copy ends the prune with nothing removed. A dry run makes the
 * same selection and only reports it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Amazon.S3.Model;
using ResourcesPacker.Datas;

namespace Packer.Publish;

/// <summary>Removing what no recent catalog names.</summary>
public sealed partial class Publisher
{
    // The store takes at most this many keys in one delete request.
    private const int DELETE_BATCH = 1000;

    /// <summary>Deletes objects below the catalogs' folders that no catalog of the last KEEP published versions names.</summary>
    private async Task<IReadOnlyList<string>> PruneAsync(PublishPlan plan, Dictionary<string, Listed> remote, CancellationToken cancellationToken)
    {
        var entries = m_history.Entries;
        var kept = new List<PublishHistoryEntry>();
        // A version is identified by its sorted catalog copy keys, so the order of catalogs within
        // an entry makes no difference.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // New entries are appended, so the walk starts at the end. With PruneKeep 3 and a history
        // of A, B, C, B, C it keeps C, B and A; the repeats use up no place.
        for (var i = entries.Count - 1; i >= 0 && kept.Count < m_options.PruneKeep; i--)
        {
            // A rollback publishes an older version again; it counts once.
            if (seen.Add(string.Join('\n', entries[i].Catalogs.Select(c => c.Copy).Order(StringComparer.Ordinal))))
            {
                kept.Add(entries[i]);
            }
        }

        var local = plan.Catalogs.ToDictionary(c => c.Item.Crc, c => c.Catalog);
        var keep = new HashSet<string>(StringComparer.Ordinal);
        foreach (var published in kept.SelectMany(e => e.Catalogs))
        {
            var catalog = local.GetValueOrDefault(published.Crc) ?? (await ReadCopyAsync(published, cancellationToken).ConfigureAwait(false)).Catalog;
            keep.UnionWith(PublishPlan.NamedPaths(published.Path, catalog));
            keep.UnionWith(await DeltaKeysAsync(published, plan, cancellationToken).ConfigureAwait(false));
        }

        // Folders come from the whole history, not just the kept entries, so objects of a catalog
        // path that recent versions dropped are still found.
        var folders = entries.SelectMany(e => e.Catalogs).Select(c => FolderOf(c.Path)).Distinct(StringComparer.Ordinal).ToList();
        var doomed = remote.Keys
            .Where(key => !keep.Contains(key) && folders.Any(f => key.StartsWith(f, StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal)
            .ToList();
        foreach (var key in doomed)
        {
            m_progress.Note((m_options.DryRun ? "would delete " : "delete ") + m_options.Target.Key(key));
        }

        if (!m_options.DryRun)
        {
            foreach (var batch in doomed.Chunk(DELETE_BATCH))
            {
                var request = new DeleteObjectsRequest
                {
                    BucketName = m_options.Target.Bucket,
                    Objects = batch.Select(k => new KeyVersion { Key = m_options.Target.Key(k) }).ToList(),
                    Quiet = true,
                };
                // A quiet delete answers only with the keys that failed, so those have to be
                // looked for in the response. The first failure ends the prune; batches already
                // sent stay deleted.
                var response = await m_client.DeleteObjectsAsync(request, cancellationToken).ConfigureAwait(false);
                if (response.DeleteErrors is { Count: > 0 } errors)
                {
                    throw new PublishException(PublishFailure.Failed, $"could not delete {errors[0].Key}: {errors[0].Code} {errors[0].Message}");
                }
            }
        }

        // These are keys relative to the prefix, in a dry run too. WriteObjectsAsync takes such a
        // list to drop the same keys from the object index.
        return doomed;
    }

    /// <summary>
    /// Returns the raw bytes beside the parsed catalog because FetchBasesAsync writes them out
    /// unchanged. A missing copy is an error here, not a null.
    /// </summary>
    private async Task<(byte[] Bytes, ResPatchCatalog Catalog)> ReadCopyAsync(PublishedCatalog published, CancellationToken cancellationToken)
    {
        var bytes = await GetBytesAsync(published.Copy, cancellationToken).ConfigureAwait(false)
            ?? throw new PublishException(PublishFailure.Failed, $"the publish record names a catalog copy that is missing: {m_options.Target.Key(published.Copy)}");
        try
        {
            return (bytes, ResPatchCatalog.FromBytes(bytes));
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw new PublishException(PublishFailure.Failed, $"damaged catalog copy {m_options.Target.Key(published.Copy)}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Keeps the trailing slash, so a prefix test on "a/b/" does not match "a/bc/x". A path without
    /// a slash gives the empty string.
    /// </summary>
    private static string FolderOf(string path)
    {
        var slash = path.LastIndexOf('/');
        return slash < 0 ? string.Empty : path[..(slash + 1)];
    }
}
