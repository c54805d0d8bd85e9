using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Amazon;
using Amazon.Runtime;
using Amazon.Runtime.Credentials;
using Amazon.S3;
using Amazon.S3.Transfer;

namespace Packer.Publish;

/// <summary>
/// Publishes a build's CDN tree to an S3-compatible store: changed content first, then the publish
/// record, the catalogs and the settings answer, so a client that reads a catalog finds every file
/// it names. Objects whose size and CRC-32 (kept as metadata) match are skipped.
/// </summary>
public sealed partial class Publisher : IDisposable
{
    /// <summary>Object metadata holding the CRC-32 of the stored bytes.</summary>
    public const string CRC_METADATA = "crc32";

    // Archives from this size go up in parts.
    private const long PART_SIZE = 16L << 20;

    // Below this size an upload's time is the store's answer, not bytes on the wire: twice as many go at once.
    private const long SMALL_FILE = 1L << 20;

    // Bodies are sent in writes of this size: the SDK's 8 KiB default costs a write call per 8 KiB of every file.
    private const int BODY_BUFFER = 256 << 10;

    private readonly PublishOptions m_options;
    /// <summary>
    /// Used directly for single requests and, through m_transfer, for uploads.
    /// </summary>
    private readonly AmazonS3Client m_client;
    private readonly TransferUtility m_transfer;
    private readonly PublishProgress m_progress;

    /// <summary>
    /// Takes over the client: Dispose releases it.
    /// </summary>
    private Publisher(PublishOptions options, AmazonS3Client client)
    {
        m_options = options;
        m_client = client;
        // The same limit decides when an upload is split and how large its parts are: 16 MiB, so
        // an archive of 40 MiB goes up as 16, 16 and 8.
        m_transfer = new TransferUtility(client, new TransferUtilityConfig
        {
            MinSizeBeforePartUpload = PART_SIZE,
            ConcurrentServiceRequests = Math.Max(1, options.Parallel),
        });
        m_progress = new PublishProgress(options.Progress, options.ProgressInterval);
    }

    /// <summary>Publishes one build; throws <see cref="PublishException"/> with one line and a failure kind.</summary>
    public static async Task<PublishResult> RunAsync(PublishOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clock = Stopwatch.StartNew();

        // The build is read while the store is asked what it holds; a build that is none is still said first.
        var planning = Task.Run(() => PublishPlan.Load(options.BuildFolder, options.SettingsFile, options.ContentMaxAge), cancellationToken);
        AmazonS3Client client;
        try
        {
            client = CreateClient(options);
        }
        catch (PublishException e) when (options.DryRun && e.Failure == PublishFailure.Credentials)
        {
            return OfflinePlan(options, await planning.ConfigureAwait(false), clock);
        }
        catch (PublishException)
        {
            await planning.ConfigureAwait(false);
            throw;
        }

        using var publisher = new Publisher(options, client);
        return await publisher.PublishAsync(planning, clock, cancellationToken).ConfigureAwait(false);
    }

    private async Task<PublishResult> PublishAsync(Task<PublishPlan> planning, Stopwatch clock, CancellationToken cancellationToken)
    {
        var target = m_options.Target;
        using var listingStop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        var listing = Guard(null, () => ListAsync(listingStop.Token));
        PublishPlan plan;
        try
        {
            plan = await planning.ConfigureAwait(false);
        }
        catch (PublishException)
        {
            await listingStop.CancelAsync().ConfigureAwait(false);
            throw;
        }

        var remote = await listing.ConfigureAwait(false);

        // A prefix published to for the first time lists no record, so it is not asked for.
        var reading = remote.ContainsKey(PublishHistory.KEY)
            ? Guard(PublishHistory.KEY, () => ReadHistoryAsync(cancellationToken))
            : Task.FromResult(new PublishHistory());
        var (index, indexBytes) = remote.ContainsKey(PublishHistory.OBJECTS_KEY)
            ? await Guard(PublishHistory.OBJECTS_KEY, () => ReadObjectsAsync(cancellationToken)).ConfigureAwait(false)
            : (new Dictionary<string, PublishedObject>(StringComparer.Ordinal), null);
        var history = await reading.ConfigureAwait(false);
        plan = await WithDeltasAsync(plan, history, cancellationToken).ConfigureAwait(false);
        var items = Planned(m_options, plan).Concat(RecordItems(plan, history)).ToList();

        m_progress.Note($"checking {items.Count} objects against {target}");
        // What the listing lacks, or holds at another size, goes up without a closer look.
        var changed = new ConcurrentBag<PublishItem>(items.Where(i => !remote.TryGetValue(i.RelativeKey, out var listed) || listed.Size != i.Size));
        var known = new ConcurrentDictionary<string, PublishedObject>(StringComparer.Ordinal);
        var held = items.Where(i => remote.TryGetValue(i.RelativeKey, out var listed) && listed.Size == i.Size);
        await Parallel.ForEachAsync(held, ParallelFor(cancellationToken), async (item, token) =>
        {
            if (await Guard(item.RelativeKey, () => NeedsUploadAsync(item, remote, index, known, token)).ConfigureAwait(false))
            {
                changed.Add(item);
            }
        }).ConfigureAwait(false);

        var uploads = changed.OrderBy(i => i.Stage).ThenBy(i => i.RelativeKey, StringComparer.Ordinal).ToList();
        var copies = Copies(uploads, known);
        var bytes = uploads.Where(i => !copies.ContainsKey(i.RelativeKey)).Sum(i => i.Size);
        m_progress.Start(uploads.Count, bytes);
        if (m_options.DryRun)
        {
            foreach (var item in uploads)
            {
                m_progress.Note(PlanLine(target, item, copies));
            }
        }
        else
        {
            // Objects and paths go up together, the largest first so no wave waits on one big file started last; a
            // copy waits only for its source. The record, the catalogs and the settings answer follow in turn: a catalog
            // goes live only once all it names is there.
            await WriteAsync(uploads.Where(i => i.Stage <= PublishStage.Content), copies, known, cancellationToken).ConfigureAwait(false);
            foreach (var stage in Enum.GetValues<PublishStage>().Where(s => s > PublishStage.Content))
            {
                await WriteAsync(uploads.Where(i => i.Stage == stage), copies, known, cancellationToken).ConfigureAwait(false);
            }
        }

        m_progress.Finish();
        var pruned = m_options.PruneKeep > 0
            ? await Guard(null, () => PruneAsync(plan, remote, cancellationToken)).ConfigureAwait(false)
            : [];

        // Bookkeeping, not content: the index is not counted among the uploads.
        if (!m_options.DryRun
            && await Guard(PublishHistory.OBJECTS_KEY, () => WriteObjectsAsync(known, index, indexBytes, remote, pruned, cancellationToken)).ConfigureAwait(false))
        {
            m_progress.Note("object index updated: " + target.Key(PublishHistory.OBJECTS_KEY));
        }
        return new PublishResult(
            uploads.Count,
            items.Count - uploads.Count,
            bytes,
            clock.Elapsed.TotalSeconds,
            uploads.Select(i => i.RelativeKey).ToList(),
            pruned,
            m_options.DryRun,
            copies.Count);
    }

    /// <summary>
    /// Uploads and copies one wave: uploads largest first, then copies, each once its source is stored when this wave
    /// writes it (a path's copy of an object that is itself copied from the path already there comes last).
    /// </summary>
    private async Task WriteAsync(IEnumerable<PublishItem> wave, Dictionary<string, string> copies, ConcurrentDictionary<string, PublishedObject> known, CancellationToken cancellationToken)
    {
        var items = wave.ToList();
        var stored = items.ToDictionary(i => i.RelativeKey, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously), StringComparer.Ordinal);
        var order = items.Where(i => !copies.ContainsKey(i.RelativeKey)).OrderByDescending(i => i.Size)
            .Concat(items.Where(i => copies.ContainsKey(i.RelativeKey)).OrderBy(i => copies.ContainsKey(copies[i.RelativeKey])));

        // Large uploads hold one of the uploads at once; small ones and copies (no body) go up to twice that many.
        var inFlight = ParallelFor(cancellationToken);
        using var large = new SemaphoreSlim(inFlight.MaxDegreeOfParallelism);
        inFlight.MaxDegreeOfParallelism *= 2;
        await Parallel.ForEachAsync(order, inFlight, async (item, token) =>
        {
            var done = stored[item.RelativeKey];
            var heavy = item.Size >= SMALL_FILE && !copies.ContainsKey(item.RelativeKey);
            if (heavy)
            {
                await large.WaitAsync(token).ConfigureAwait(false);
            }

            try
            {
                if (copies.TryGetValue(item.RelativeKey, out var from))
                {
                    if (stored.TryGetValue(from, out var source))
                    {
                        await source.Task.WaitAsync(token).ConfigureAwait(false);
                    }

                    await Guard(item.RelativeKey, () => CopyAsync(item, from, known, token)).ConfigureAwait(false);
                }
                else
                {
                    await Guard(item.RelativeKey, () => UploadAsync(item, known, token)).ConfigureAwait(false);
                }

                done.SetResult();
            }
            catch (Exception e)
            {
                // A copy waiting on this one fails with it rather than waiting for ever.
                done.SetException(e);
                throw;
            }
            finally
            {
                if (heavy)
                {
                    large.Release();
                }
            }

            m_progress.Done();
        }).ConfigureAwait(false);
    }

    /// <summary>The build's objects this publish stores: a staged one only the content-named objects, not the tree.</summary>
    private static IEnumerable<PublishItem> Planned(PublishOptions options, PublishPlan plan) =>
        plan.Items.Where(i => !options.Staged || i.Stage == PublishStage.Objects);

    /// <summary>A dry run's line for one object: copied on the store's side, or uploaded.</summary>
    private static string PlanLine(S3Location target, PublishItem item, Dictionary<string, string> copies) =>
        copies.TryGetValue(item.RelativeKey, out var from)
            ? $"would copy {target.Key(from)} to {target.Key(item.RelativeKey)}"
            : $"would upload {target.Key(item.RelativeKey)} ({item.Size} bytes)";

    /// <summary>
    /// Writes that need no upload, by key, with the key they copy: the source holds the same bytes, because this publish
    /// found them there or writes them at an earlier stage (the copy waits for them).
    /// </summary>
    private static Dictionary<string, string> Copies(List<PublishItem> uploads, ConcurrentDictionary<string, PublishedObject> known)
    {
        var written = uploads.ToDictionary(i => i.RelativeKey, StringComparer.Ordinal);
        var copies = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var item in uploads)
        {
            if (item.CopySource is not { } source)
            {
                continue;
            }

            var held = known.TryGetValue(source, out var found)
                ? found.Crc == item.CrcText && found.Size == item.Size
                : written.TryGetValue(source, out var earlier) && earlier.Stage < item.Stage && earlier.Crc == item.Crc && earlier.Size == item.Size;
            if (held)
            {
                copies[item.RelativeKey] = source;
            }
        }

        return copies;
    }

    /// <summary>An object as the listing shows it.</summary>
    private readonly record struct Listed(long Size, string ETag);

    /// <summary>
    /// At least 1, because ParallelOptions rejects 0 and takes -1 as no limit.
    /// </summary>
    private ParallelOptions ParallelFor(CancellationToken cancellationToken) =>
        new() { MaxDegreeOfParallelism = Math.Max(1, m_options.Parallel), CancellationToken = cancellationToken };

    internal static AmazonS3Client CreateClient(PublishOptions options)
    {
        var config = new AmazonS3Config
        {
            RetryMode = RequestRetryMode.Standard,
            MaxErrorRetry = Math.Max(0, options.Retries),
            // Twice the uploads at once for small files, and a large file's parts beside them.
            MaxConnectionsPerServer = Math.Max(1, options.Parallel) * 4,

            // Our own CRC-32 metadata checks the bytes; many S3-compatible stores take no checksum trailers.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            BufferSize = BODY_BUFFER,
        };
        if (options.Endpoint is not null)
        {
            config.ServiceURL = options.Endpoint.ToString();
            config.ForcePathStyle = true;
            config.AuthenticationRegion = options.Region ?? "us-east-1";
        }
        else
        {
            config.RegionEndpoint = options.Region is not null
                ? RegionEndpoint.GetBySystemName(options.Region)
                : FallbackRegionFactory.GetRegionEndpoint() ?? RegionEndpoint.USEast1;
        }

        AWSCredentials credentials;
        try
        {
            credentials = options.Credentials ?? DefaultAWSCredentialsIdentityResolver.GetCredentials(config);
        }
        catch (AmazonClientException e)
        {
            throw new PublishException(
                PublishFailure.Credentials,
                "no credentials found: set AWS_ACCESS_KEY_ID and AWS_SECRET_ACCESS_KEY, or AWS_PROFILE with a profile in ~/.aws/credentials",
                e);
        }

        return options.Endpoint is not null ? new PlainBodyS3Client(credentials, config) : new AmazonS3Client(credentials, config);
    }

    public void Dispose()
    {
        // The transfer utility goes first because it works through the client, which it was given
        // and does not dispose itself.
        m_transfer.Dispose();
        m_client.Dispose();
    }
}
