/*
 * Talks to the store for a publish and decides what has to be sent. ListAsync and ReadObjectsAsync
 * supply the listing and the last object index, and NeedsUploadAsync compares each item with them,
 * asking for metadata only when they do not settle it. UploadAsync, CopyAsync and NeedsUploadAsync
 * collect the confirmed objects in a shared concurrent dictionary, known, which WriteObjectsAsync
 * merges into the next index, so it has to run after them. RecordItems builds the catalog copies
 * and the history entry as ordinary publish items and sets m_history, which pruning reads.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Amazon.S3;
using Amazon.S3.Model;
using Amazon.S3.Transfer;
using Engine.Checksums;
using Engine.Storage;
using ResourcesPacker.Utilities;

namespace Packer.Publish;

/// <summary>Requests to the store: listing, comparing, uploading and the publish record.</summary>
public sealed partial class Publisher
{
    /// <summary>
    /// The record and the object index are both written and read with these options. Changing them
    /// changes the index's bytes, so the next publish writes it again even if its entries are the
    /// same.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = JsonFiles.Indented;

    /// <summary>
    /// Empty until RecordItems sets it to the history including this publish. Pruning with the
    /// empty one finds no catalog folders and deletes nothing.
    /// </summary>
    private PublishHistory m_history = new();

    /// <summary>Sizes and ETags of the objects below the prefix, by key relative to it.</summary>
    private async Task<Dictionary<string, Listed>> ListAsync(CancellationToken cancellationToken)
    {
        var target = m_options.Target;
        var objects = new Dictionary<string, Listed>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.ListPrefix };
        // A listing comes in pages, and each answer's token asks for the next.
        while (true)
        {
            var response = await m_client.ListObjectsV2Async(request, cancellationToken).ConfigureAwait(false);
            foreach (var entry in response.S3Objects ?? [])
            {
                var relative = target.Relative(entry.Key);
                // A null means the key has no place below the prefix, so it is left out of
                // comparing and pruning.
                if (relative is not null)
                {
                    objects[relative] = new Listed(entry.Size ?? 0, Unquoted(entry.ETag));
                }
            }

            // The token is checked too, since a truncated answer without one would make the loop
            // request the first page again without end.
            if (response.IsTruncated != true || string.IsNullOrEmpty(response.NextContinuationToken))
            {
                return objects;
            }

            request.ContinuationToken = response.NextContinuationToken;
        }
    }

    /// <summary>
    /// Reads a whole object into memory; null means it does not exist. A missing bucket also
    /// answers 404, but it is let through as an error so that a wrong target is not taken for an
    /// empty store.
    /// </summary>
    private async Task<byte[]?> GetBytesAsync(string relativeKey, CancellationToken cancellationToken)
    {
        try
        {
            using var response = await m_client.GetObjectAsync(m_options.Target.Bucket, m_options.Target.Key(relativeKey), cancellationToken).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            await response.ResponseStream.CopyToAsync(buffer, cancellationToken).ConfigureAwait(false);
            return buffer.ToArray();
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            return null;
        }
    }

    private async Task<PublishHistory> ReadHistoryAsync(CancellationToken cancellationToken)
    {
        var bytes = await GetBytesAsync(PublishHistory.KEY, cancellationToken).ConfigureAwait(false);
        if (bytes is null)
        {
            return new PublishHistory();
        }

        try
        {
            return JsonSerializer.Deserialize<PublishHistory>(bytes, s_json) ?? new PublishHistory();
        }
        catch (JsonException e)
        {
            // Going on with an empty history would let RecordItems write a record holding only
            // this publish, and deltas and pruning would lose sight of the earlier builds.
            throw new PublishException(
                PublishFailure.Failed,
                $"the publish record s3://{m_options.Target.Bucket}/{m_options.Target.Key(PublishHistory.KEY)} is damaged ({e.Message}); delete it to start a new record",
                e);
        }
    }

    /// <summary>The object index of the last publish, and its bytes; empty when there is none or it cannot be read (it is only a shortcut).</summary>
    private async Task<(Dictionary<string, PublishedObject> Index, byte[]? Bytes)> ReadObjectsAsync(CancellationToken cancellationToken)
    {
        var bytes = await GetBytesAsync(PublishHistory.OBJECTS_KEY, cancellationToken).ConfigureAwait(false);
        if (bytes is not null)
        {
            try
            {
                var index = JsonSerializer.Deserialize<Dictionary<string, PublishedObject>>(bytes, s_json);
                if (index is not null)
                {
                    return (new Dictionary<string, PublishedObject>(index, StringComparer.Ordinal), bytes);
                }
            }
            catch (JsonException)
            {
                m_progress.Note($"the object index {m_options.Target.Key(PublishHistory.OBJECTS_KEY)} is damaged: every object is checked and the index written again");
            }
        }

        // The bytes are returned even when they could not be parsed, so that WriteObjectsAsync
        // sees they differ from the new index and replaces them.
        return (new Dictionary<string, PublishedObject>(StringComparer.Ordinal), bytes);
    }

    /// <summary>
    /// Writes the index of what is stored: this publish's objects as uploaded or checked, and earlier entries whose
    /// objects the listing still shows unchanged. Nothing is written when it is the index already stored.
    /// </summary>
    private async Task<bool> WriteObjectsAsync(
        ConcurrentDictionary<string, PublishedObject> known,
        Dictionary<string, PublishedObject> previous,
        byte[]? previousBytes,
        Dictionary<string, Listed> remote,
        IReadOnlyList<string> pruned,
        CancellationToken cancellationToken)
    {
        // Sorted keys make the same entries serialize to the same bytes, which the comparison
        // below depends on.
        var index = new SortedDictionary<string, PublishedObject>(StringComparer.Ordinal);
        foreach (var (key, entry) in previous)
        {
            // An entry is carried over only while the listing shows the ETag and size it was made
            // for. An object since deleted or replaced by other means drops out.
            if (remote.TryGetValue(key, out var listed) && listed.ETag == entry.ETag && listed.Size == entry.Size)
            {
                index[key] = entry;
            }
        }

        // Runs after the carried entries, so what this publish uploaded or checked wins over what
        // the last index said.
        foreach (var (key, entry) in known)
        {
            index[key] = entry;
        }

        // Must come last: the listing was taken before the prune, so a deleted object may still
        // have been carried over above.
        foreach (var key in pruned)
        {
            index.Remove(key);
        }

        var data = JsonSerializer.SerializeToUtf8Bytes(index, s_json);
        if (previousBytes is not null && data.AsSpan().SequenceEqual(previousBytes))
        {
            return false;
        }

        using var request = new MemoryStream(data, writable: false);
        await m_client.PutObjectAsync(
            new PutObjectRequest
            {
                BucketName = m_options.Target.Bucket,
                Key = m_options.Target.Key(PublishHistory.OBJECTS_KEY),
                InputStream = request,
                ContentType = ContentTypes.JSON,
                Headers = { CacheControl = PublishPlan.NO_CACHE },
            },
            cancellationToken).ConfigureAwait(false);
        return true;
    }

    /// <summary>
    /// The store's ETags may come wrapped in double quotes. Stripping them in one place lets
    /// listed, indexed and returned values be compared directly; null becomes empty.
    /// </summary>
    private static string Unquoted(string? etag) => (etag ?? string.Empty).Trim('"');

    /// <summary>
    /// Pairs the item's own size, CRC and headers with the store's ETag, so it is right only once
    /// the object is known to hold exactly those.
    /// </summary>
    private static PublishedObject Entry(PublishItem item, string? etag) => new()
    {
        Size = item.Size,
        Crc = item.CrcText,
        ETag = Unquoted(etag),
        ContentType = item.ContentType,
        CacheControl = item.CacheControl,
    };

    /// <summary>The catalog copies and, when the live version changes, the history with this publish added.</summary>
    private IEnumerable<PublishItem> RecordItems(PublishPlan plan, PublishHistory history)
    {
        // The version is that of the plan's first catalog, so the plan must have at least one.
        var entry = new PublishHistoryEntry
        {
            VersionString = plan.Catalogs[0].Catalog.VersionString,
            VersionNum = plan.Catalogs[0].Catalog.VersionNum,
            PublishedUtc = DateTime.UtcNow,
            Staged = m_options.Staged,
        };
        var items = new List<PublishItem>();
        foreach (var (item, _) in plan.Catalogs)
        {
            // The CRC in the key gives catalogs with different checksums separate copies, for
            // example CATALOGS_FOLDER/00001a2b/vessarores/android/res_patch_catalog.bin. Later
            // publishes can thus still read an older catalog after its served path is overwritten.
            var copy = PublishHistory.CATALOGS_FOLDER + "/" + item.CrcText + "/" + item.RelativeKey;
            entry.Catalogs.Add(new PublishedCatalog { Path = item.RelativeKey, Copy = copy, Crc = item.Crc });
            // Only the key and stage change; the copy keeps the source, size, CRC and headers of
            // the catalog item.
            items.Add(item with { RelativeKey = copy, Stage = PublishStage.Record });
        }

        m_history = history;
        var newest = history.Entries.Count > 0 ? history.Entries[^1] : null;
        // The staged flag counts as a change: making a staged build live with the same catalogs
        // adds an entry, and DeltaBases, which passes over staged ones, can then use it. Only the
        // newest entry is compared, so a rollback to an older build is recorded again.
        if (newest is null || !SameCatalogs(newest, entry) || newest.Staged != entry.Staged)
        {
            // Republishing the live build leaves the record as it is, so it uploads nothing.
            m_history = new PublishHistory { Entries = [.. history.Entries, entry] };
            var data = JsonSerializer.SerializeToUtf8Bytes(m_history, s_json);
            // The record travels as in-memory data with its own size and CRC, so it can be
            // compared and uploaded like the other items.
            items.Add(new PublishItem(PublishHistory.KEY, null, data, data.Length, Crc32.Append(0, data), ContentTypes.JSON, PublishPlan.NO_CACHE, PublishStage.Record));
        }

        return items;
    }

    /// <summary>
    /// Compares the sorted copy keys. As these hold both CRC and path, a changed checksum or a
    /// moved catalog makes the entries differ.
    /// </summary>
    private static bool SameCatalogs(PublishHistoryEntry a, PublishHistoryEntry b) =>
        a.Catalogs.Select(c => c.Copy).Order(StringComparer.Ordinal).SequenceEqual(b.Catalogs.Select(c => c.Copy).Order(StringComparer.Ordinal));

    /// <summary>
    /// False when the store already holds these bytes (same size and CRC-32) with these headers: known from the index
    /// when the listed ETag is the one indexed, else from the object's metadata. What is found so goes into <paramref name="known"/>.
    /// </summary>
    private async Task<bool> NeedsUploadAsync(
        PublishItem item,
        Dictionary<string, Listed> remote,
        Dictionary<string, PublishedObject> index,
        ConcurrentDictionary<string, PublishedObject> known,
        CancellationToken cancellationToken)
    {
        // An absent object or another size settles the matter from the listing, without a request.
        if (!remote.TryGetValue(item.RelativeKey, out var listed) || listed.Size != item.Size)
        {
            return true;
        }

        // The ETag ties the index entry to the object now stored, and the other fields tie it to
        // the item wanted. An empty listed ETag proves nothing, so it must not match an empty
        // indexed one.
        if (index.TryGetValue(item.RelativeKey, out var indexed)
            && listed.ETag.Length > 0
            && indexed.ETag == listed.ETag
            && indexed.Size == item.Size
            && indexed.Crc == item.CrcText
            && indexed.ContentType == item.ContentType
            && SameHeaderValue(indexed.CacheControl, item.CacheControl))
        {
            known[item.RelativeKey] = indexed;
            return false;
        }

        try
        {
            var head = await m_client.GetObjectMetadataAsync(
                new GetObjectMetadataRequest { BucketName = m_options.Target.Bucket, Key = m_options.Target.Key(item.RelativeKey) },
                cancellationToken).ConfigureAwait(false);
            // The CRC compared is the one saved as metadata at upload; the object's bytes are not
            // read. An object without that metadata counts as stale and is uploaded again.
            var stale = head.Metadata[CRC_METADATA] != item.CrcText
                || head.Headers.ContentType != item.ContentType
                || !SameHeaderValue(head.Headers.CacheControl, item.CacheControl);
            if (!stale)
            {
                known[item.RelativeKey] = Entry(item, head.ETag);
            }

            return stale;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            // The object was listed but has gone since, so it must be sent.
            return true;
        }
    }

    // The HTTP client hands a list header back parsed and rejoined, in an order of its own.
    private static bool SameHeaderValue(string? stored, string wanted) =>
        stored is not null && Directives(stored).SequenceEqual(Directives(wanted));

    /// <summary>
    /// Makes directives comparable whatever their order, case or spacing: "public, max-age=60" and
    /// "max-age=60,Public" both become "max-age=60", "public".
    /// </summary>
    private static IEnumerable<string> Directives(string header) =>
        header.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => d.ToLowerInvariant())
            .Order(StringComparer.Ordinal);

    /// <summary>Copies <paramref name="source"/>, known to hold the item's bytes, to the item's key with the item's headers.</summary>
    private async Task CopyAsync(PublishItem item, string source, ConcurrentDictionary<string, PublishedObject> known, CancellationToken cancellationToken)
    {
        // The store copies the bytes itself, so nothing passes through this machine. REPLACE is
        // needed because a copy otherwise keeps the source's metadata and ignores the content
        // type, cache header and CRC given here.
        var request = new CopyObjectRequest
        {
            SourceBucket = m_options.Target.Bucket,
            SourceKey = m_options.Target.Key(source),
            DestinationBucket = m_options.Target.Bucket,
            DestinationKey = m_options.Target.Key(item.RelativeKey),
            MetadataDirective = S3MetadataDirective.REPLACE,
            ContentType = item.ContentType,
        };
        request.Metadata.Add(CRC_METADATA, item.CrcText);
        request.Headers.CacheControl = item.CacheControl;
        var response = await m_client.CopyObjectAsync(request, cancellationToken).ConfigureAwait(false);
        // Without an ETag there is nothing to match a later listing against, so no entry is made
        // and the next publish checks the object's metadata.
        if (!string.IsNullOrEmpty(response?.ETag))
        {
            known[item.RelativeKey] = Entry(item, response.ETag);
        }
    }

    private async Task UploadAsync(PublishItem item, ConcurrentDictionary<string, PublishedObject> known, CancellationToken cancellationToken)
    {
        // An item of exactly PART_SIZE already takes the multipart way. The two ways can yield
        // different ETags for the same bytes, which is why the one returned is recorded and not
        // computed.
        var etag = item.Size < PART_SIZE
            ? await UploadWholeAsync(item, cancellationToken).ConfigureAwait(false)
            : await UploadInPartsAsync(item, cancellationToken).ConfigureAwait(false);
        if (!string.IsNullOrEmpty(etag))
        {
            known[item.RelativeKey] = Entry(item, etag);
        }
    }

    /// <summary>A file below the part size in one request: the transfer utility's planning costs more than the upload of a small file.</summary>
    private async Task<string?> UploadWholeAsync(PublishItem item, CancellationToken cancellationToken)
    {
        var request = new PutObjectRequest
        {
            BucketName = m_options.Target.Bucket,
            Key = m_options.Target.Key(item.RelativeKey),
            ContentType = item.ContentType,
        };
        // In-memory data takes precedence. An item without it must have a FullPath, which the
        // client opens and reads itself.
        if (item.Data is not null)
        {
            request.InputStream = new MemoryStream(item.Data, writable: false);
        }
        else
        {
            request.FilePath = item.FullPath;
        }

        request.Metadata.Add(CRC_METADATA, item.CrcText);
        request.Headers.CacheControl = item.CacheControl;
        var response = await m_client.PutObjectAsync(request, cancellationToken).ConfigureAwait(false);
        // Counted once, after the request succeeds, so a failed upload adds nothing to the
        // progress.
        m_progress.Transferred(item.Size);
        return response?.ETag;
    }

    private async Task<string?> UploadInPartsAsync(PublishItem item, CancellationToken cancellationToken)
    {
        var request = new TransferUtilityUploadRequest
        {
            BucketName = m_options.Target.Bucket,
            Key = m_options.Target.Key(item.RelativeKey),
            ContentType = item.ContentType,
            PartSize = PART_SIZE,
        };
        if (item.Data is not null)
        {
            request.InputStream = new MemoryStream(item.Data, writable: false);
            // Hands the stream to the transfer utility to close, since nothing here disposes it.
            request.AutoCloseStream = true;
        }
        else
        {
            request.FilePath = item.FullPath;
        }

        request.Metadata.Add(CRC_METADATA, item.CrcText);
        request.Headers.CacheControl = item.CacheControl;
        // Bytes of this item already passed to the progress. The event carries a running total
        // while Transferred takes increments, so each call needs the total before it.
        long reported = 0;
        request.UploadProgressEvent += (_, e) =>
        {
            var now = e.TransferredBytes;
            // Events may come from several threads; the atomic exchange gives each one the total
            // left by the one before, so the differences still add up to the last total.
            var before = Interlocked.Exchange(ref reported, now);
            m_progress.Transferred(now - before);
        };
        var response = await m_transfer.UploadWithResponseAsync(request, cancellationToken).ConfigureAwait(false);
        // Adds what the events left out, so the item counts for its full size. With events at 5
        // and 12 of 20 bytes, the calls add 5, 7 and finally 8.
        m_progress.Transferred(item.Size - Interlocked.Exchange(ref reported, item.Size));
        return response?.ETag;
    }
}
