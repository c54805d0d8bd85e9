/*
 * Lets release commands read, write and copy objects through a Publisher made by Open, without
 * loading a build plan. The store requests go through Guard with the key they concern, or null for
 * the listing, and reuse the private methods a publish uses. PutAsync and CopyAsync leave the
 * object index as it is: a later publish finds an ETag that differs from the indexed one and
 * compares the object's metadata instead, which is why both store the CRC-32 there.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Amazon.S3.Model;
using Engine.Checksums;

namespace Packer.Publish;

/// <summary>The store requests a release command makes over what publishes stored: reads, small writes, copies.</summary>
public sealed partial class Publisher
{
    /// <summary>A publisher over the options' store, for the release commands (the build folder is not read).</summary>
    internal static Publisher Open(PublishOptions options) => new(options, CreateClient(options));

    internal PublishOptions Options => m_options;

    internal ParallelOptions InFlight(CancellationToken cancellationToken) => ParallelFor(cancellationToken);

    /// <summary>
    /// Gives null when the object does not exist, as GetBytesAsync does; other store errors are
    /// thrown.
    /// </summary>
    internal Task<byte[]?> ReadAsync(string relativeKey, CancellationToken cancellationToken) =>
        Guard(relativeKey, () => GetBytesAsync(relativeKey, cancellationToken));

    /// <summary>
    /// No record yet gives an empty history, while a damaged one throws.
    /// </summary>
    internal Task<PublishHistory> HistoryAsync(CancellationToken cancellationToken) =>
        Guard(PublishHistory.KEY, () => ReadHistoryAsync(cancellationToken));

    /// <summary>
    /// The keys are relative to the target's prefix, in the form ReadAsync and PutAsync take.
    /// </summary>
    internal async Task<HashSet<string>> KeysAsync(CancellationToken cancellationToken) =>
        [.. (await Guard(null, () => ListAsync(cancellationToken)).ConfigureAwait(false)).Keys];

    internal Task PutAsync(string relativeKey, byte[] data, string contentType, string cacheControl, CancellationToken cancellationToken) =>
        Guard(relativeKey, async () =>
        {
            using var stream = new MemoryStream(data, writable: false);
            var request = new PutObjectRequest
            {
                BucketName = m_options.Target.Bucket,
                Key = m_options.Target.Key(relativeKey),
                InputStream = stream,
                ContentType = contentType,
                Headers = { CacheControl = cacheControl },
            };
            // Eight lower-case hex digits with leading zeros, for example 00001a2b for 0x1a2b,
            // because NeedsUploadAsync compares this metadata as text.
            request.Metadata.Add(CRC_METADATA, Crc32.Append(0, data).ToString("x8", System.Globalization.CultureInfo.InvariantCulture));
            await m_client.PutObjectAsync(request, cancellationToken).ConfigureAwait(false);
        });

    /// <summary>Copies <paramref name="source"/> to <paramref name="relativeKey"/> on the store with the given headers.</summary>
    internal Task CopyAsync(string source, string relativeKey, uint crc, long size, string contentType, string cacheControl, CancellationToken cancellationToken) =>
        Guard(relativeKey, () => CopyAsync(
            new PublishItem(relativeKey, null, null, size, crc, contentType, cacheControl, PublishStage.Content),
            source,
            new ConcurrentDictionary<string, PublishedObject>(StringComparer.Ordinal),
            cancellationToken));
}
