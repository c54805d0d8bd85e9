using System;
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
using ResourcesPacker.Utilities;

namespace Packer.Publish;

/// <summary>Requests to the store: listing, comparing, uploading and the publish record.</summary>
public sealed partial class Publisher
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private PublishHistory m_history = new();

    /// <summary>Sizes of the objects below the prefix, by key relative to it.</summary>
    private async Task<Dictionary<string, long>> ListAsync(CancellationToken cancellationToken)
    {
        var target = m_options.Target;
        var objects = new Dictionary<string, long>(StringComparer.Ordinal);
        var request = new ListObjectsV2Request { BucketName = target.Bucket, Prefix = target.ListPrefix };
        while (true)
        {
            var response = await m_client.ListObjectsV2Async(request, cancellationToken).ConfigureAwait(false);
            foreach (var entry in response.S3Objects ?? [])
            {
                var relative = target.Relative(entry.Key);
                if (relative is not null)
                {
                    objects[relative] = entry.Size ?? 0;
                }
            }

            if (response.IsTruncated != true || string.IsNullOrEmpty(response.NextContinuationToken))
            {
                return objects;
            }

            request.ContinuationToken = response.NextContinuationToken;
        }
    }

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
            throw new PublishException(
                PublishFailure.Failed,
                $"the publish record s3://{m_options.Target.Bucket}/{m_options.Target.Key(PublishHistory.KEY)} is damaged ({e.Message}); delete it to start a new record",
                e);
        }
    }

    /// <summary>The catalog copies and, when the live version changes, the history with this publish added.</summary>
    private IEnumerable<PublishItem> RecordItems(PublishPlan plan, PublishHistory history)
    {
        var entry = new PublishHistoryEntry
        {
            VersionString = plan.Catalogs[0].Catalog.VersionString,
            VersionNum = plan.Catalogs[0].Catalog.VersionNum,
            PublishedUtc = DateTime.UtcNow,
        };
        var items = new List<PublishItem>();
        foreach (var (item, _) in plan.Catalogs)
        {
            var copy = PublishHistory.CATALOGS_FOLDER + "/" + item.CrcText + "/" + item.RelativeKey;
            entry.Catalogs.Add(new PublishedCatalog { Path = item.RelativeKey, Copy = copy, Crc = item.Crc });
            items.Add(item with { RelativeKey = copy, Stage = PublishStage.Record });
        }

        m_history = history;
        var newest = history.Entries.Count > 0 ? history.Entries[^1] : null;
        if (newest is null || !SameCatalogs(newest, entry))
        {
            // Republishing the live build leaves the record as it is, so it uploads nothing.
            m_history = new PublishHistory { Entries = [.. history.Entries, entry] };
            var data = JsonSerializer.SerializeToUtf8Bytes(m_history, s_json);
            items.Add(new PublishItem(PublishHistory.KEY, null, data, data.Length, Crc32.Append(0, data), ContentTypes.JSON, PublishPlan.NO_CACHE, PublishStage.Record));
        }

        return items;
    }

    private static bool SameCatalogs(PublishHistoryEntry a, PublishHistoryEntry b) =>
        a.Catalogs.Select(c => c.Copy).Order(StringComparer.Ordinal).SequenceEqual(b.Catalogs.Select(c => c.Copy).Order(StringComparer.Ordinal));

    /// <summary>False when the store already holds these bytes (same size and CRC-32) with these headers.</summary>
    private async Task<bool> NeedsUploadAsync(PublishItem item, Dictionary<string, long> remote, CancellationToken cancellationToken)
    {
        if (!remote.TryGetValue(item.RelativeKey, out var size) || size != item.Size)
        {
            return true;
        }

        try
        {
            var head = await m_client.GetObjectMetadataAsync(
                new GetObjectMetadataRequest { BucketName = m_options.Target.Bucket, Key = m_options.Target.Key(item.RelativeKey) },
                cancellationToken).ConfigureAwait(false);
            return head.Metadata[CRC_METADATA] != item.CrcText
                || head.Headers.ContentType != item.ContentType
                || !SameHeaderValue(head.Headers.CacheControl, item.CacheControl);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound && e.ErrorCode != "NoSuchBucket")
        {
            return true;
        }
    }

    // The HTTP client hands a list header back parsed and rejoined, in an order of its own.
    private static bool SameHeaderValue(string? stored, string wanted) =>
        stored is not null && Directives(stored).SequenceEqual(Directives(wanted));

    private static IEnumerable<string> Directives(string header) =>
        header.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(d => d.ToLowerInvariant())
            .Order(StringComparer.Ordinal);

    private async Task UploadAsync(PublishItem item, CancellationToken cancellationToken)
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
            request.AutoCloseStream = true;
        }
        else
        {
            request.FilePath = item.FullPath;
        }

        request.Metadata.Add(CRC_METADATA, item.CrcText);
        request.Headers.CacheControl = item.CacheControl;
        long reported = 0;
        request.UploadProgressEvent += (_, e) =>
        {
            var now = e.TransferredBytes;
            var before = Interlocked.Exchange(ref reported, now);
            m_progress.Transferred(now - before);
        };
        await m_transfer.UploadAsync(request, cancellationToken).ConfigureAwait(false);
        m_progress.Transferred(item.Size - Interlocked.Exchange(ref reported, item.Size));
    }
}
