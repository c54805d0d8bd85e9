/*
 * Carries out one release command per instance: it opens the store, loads the publish history,
 * works out the current state from it and hands both to the chosen action. A halt or a rollout
 * below 100 percent changes only the release state and the settings answer. A rollout to 100
 * percent and a rollback share a longer path: copy content and catalog into place, append to the
 * history, write the state, then withdraw the offer. The history decides what is live; the stored
 * state adds the candidate, its share and its cohorts. Keys are noted in one list after their
 * writes succeed, and that list goes back with the resulting state.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Packer.Publish;
using ResourcesPacker.Datas;
using ResourcesPacker.Release;

namespace Packer.Release;

/// <summary>
/// Staged releases over what publishes stored. A version published with <see cref="PublishOptions.Staged"/> is rolled
/// out to a share of devices and to named cohorts by the settings answer alone (one write, so every client reads one
/// whole offer); halting takes the offer back; rolling out to 100 % or rolling back makes a stored version live by copies
/// on the store, in the publish order (content, then catalogs, then the settings answer). Raising a share keeps every
/// device it had; lowering one is refused (halt instead), so no device is moved back by a share.
/// </summary>
public sealed class Releaser : IDisposable
{
    /// <summary>
    /// Used both to write the state and to read it back, so a naming option added here would also
    /// change which stored properties are recognised.
    /// </summary>
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    /// <summary>
    /// Opened by the constructor and owned by this instance, which disposes it.
    /// </summary>
    private readonly Publisher m_store;
    private readonly List<string> m_written = [];

    private Releaser(PublishOptions options) => m_store = Publisher.Open(options);

    /// <summary>
    /// Runs one release action against the store of <paramref name="options"/> (its build folder is not read);
    /// throws <see cref="PublishException"/> with one line when the store or the record refuses it.
    /// </summary>
    public static async Task<ReleaseStatus> RunAsync(
        PublishOptions options,
        ReleaseAction action,
        double percent = 0,
        IReadOnlyDictionary<string, IReadOnlyList<string>>? cohorts = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        using var releaser = new Releaser(options);
        return await releaser.RunAsync(action, percent, cohorts, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The state is read before the action is chosen, so even Status is refused when the history
    /// holds no live version. Percent and cohorts matter to Rollout alone.
    /// </summary>
    private async Task<ReleaseStatus> RunAsync(ReleaseAction action, double percent, IReadOnlyDictionary<string, IReadOnlyList<string>>? cohorts, CancellationToken cancellationToken)
    {
        var history = await m_store.HistoryAsync(cancellationToken).ConfigureAwait(false);
        var state = await ReadStateAsync(history, cancellationToken).ConfigureAwait(false);
        string did;
        switch (action)
        {
            // Shows the state as ReadStateAsync settled it: a candidate started over another live
            // version is already gone from the answer, though nothing is written.
            case ReleaseAction.Status:
                did = "status";
                break;
            case ReleaseAction.Rollout:
                did = await RolloutAsync(history, state, percent, cohorts, cancellationToken).ConfigureAwait(false);
                break;
            case ReleaseAction.Halt:
                // The candidate stays in the state with its share and cohorts, so a later rollout
                // can resume it. Halting an already halted candidate passes too and repeats both
                // steps, which lets a command that failed between them be run again.
                var halted = state.Candidate ?? throw Refused("no rollout to halt");
                halted.Halted = true;
                await WriteStateAsync(state, cancellationToken).ConfigureAwait(false);
                await OfferAsync(null, cancellationToken).ConfigureAwait(false);
                did = $"halted {halted.Version.Version}: every device runs {state.Live?.Version} from its next start";
                break;
            case ReleaseAction.Rollback:
                did = await RollbackAsync(history, state, cancellationToken).ConfigureAwait(false);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(action));
        }

        return new ReleaseStatus(state.Live, state.Candidate, did, m_written);
    }

    private async Task<string> RolloutAsync(PublishHistory history, ReleaseState state, double percent, IReadOnlyDictionary<string, IReadOnlyList<string>>? cohorts, CancellationToken cancellationToken)
    {
        // Written as a negated range so that NaN, for which both comparisons are false, is refused
        // as well.
        if (!(percent > 0 && percent <= 100))
        {
            throw Refused("a rollout share is more than 0 and at most 100 percent, got: " + percent.ToString(CultureInfo.InvariantCulture));
        }

        // A candidate already in the state, halted or not, goes before a newer staged version; the
        // history is searched only when there is none.
        var candidate = state.Candidate ?? NewCandidate(history, state)
            ?? throw Refused("no staged version to roll out: publish one with --staged");
        // At 25 percent, a request for 10 is refused while 25 or 50 passes. A halted candidate may
        // restart at 10, since no device is being offered it, and a new one starts from 0, so any
        // valid share passes.
        if (!candidate.Halted && percent < candidate.Percent)
        {
            throw Refused($"{candidate.Version.Version} is at {candidate.Percent.ToString(CultureInfo.InvariantCulture)} %: a lower share would move devices back; halt it instead");
        }

        candidate.Percent = percent;
        candidate.Halted = false;
        foreach (var (name, ids) in cohorts ?? new Dictionary<string, IReadOnlyList<string>>())
        {
            // A cohort named again has its ids replaced, not merged; cohorts the command does not
            // name keep theirs.
            candidate.Cohorts[name] = [.. ids];
        }

        state.Candidate = candidate;
        if (percent >= 100)
        {
            // The files must be in place before the history calls the version live. If the command
            // stops after the history is written, the next one sees a live version other than the
            // state's and drops the finished candidate by itself.
            await MakeLiveAsync(candidate.Version, cancellationToken).ConfigureAwait(false);
            await RecordLiveAsync(history, candidate.Version, cancellationToken).ConfigureAwait(false);
            state.Live = candidate.Version;
            state.Candidate = null;
            await WriteStateAsync(state, cancellationToken).ConfigureAwait(false);
            await OfferAsync(null, cancellationToken).ConfigureAwait(false);
            return $"{candidate.Version.Version} is live for every device";
        }

        await WriteStateAsync(state, cancellationToken).ConfigureAwait(false);
        await OfferAsync(candidate, cancellationToken).ConfigureAwait(false);
        var named = candidate.Cohorts.Count == 0 ? string.Empty : " and cohorts " + string.Join(", ", candidate.Cohorts.Keys);
        return $"{candidate.Version.Version} goes to {percent.ToString(CultureInfo.InvariantCulture)} % of devices{named}; the rest run {state.Live?.Version}";
    }

    private async Task<string> RollbackAsync(PublishHistory history, ReleaseState state, CancellationToken cancellationToken)
    {
        var live = state.Live ?? throw Refused("nothing is live to roll back from");
        // With live entries A, B, B the last B is at index 2, and the nearest earlier entry with
        // another catalog copy is A, so publishing the same build twice does not make a rollback
        // land on itself. That rollback appends A at index 3; a second one then searches before
        // index 3 and returns to B.
        var lastLive = history.Entries.FindLastIndex(e => !e.Staged && e.Catalogs.Count > 0 && e.Catalogs[0].Copy == live.CatalogCopy);
        var before = history.Entries.Take(Math.Max(0, lastLive)).LastOrDefault(e => !e.Staged && e.Catalogs.Count > 0 && e.Catalogs[0].Copy != live.CatalogCopy)
            ?? throw Refused($"no version was live before {live.Version}");
        var previous = Version(before);
        await MakeLiveAsync(previous, cancellationToken).ConfigureAwait(false);
        await RecordLiveAsync(history, previous, cancellationToken).ConfigureAwait(false);
        state.Live = previous;
        state.Candidate = null;
        await WriteStateAsync(state, cancellationToken).ConfigureAwait(false);
        await OfferAsync(null, cancellationToken).ConfigureAwait(false);
        return $"rolled back from {live.Version} to {previous.Version}: every device runs it from its next start";
    }

    /// <summary>The newest staged version published after the live one.</summary>
    private static ReleaseCandidate? NewCandidate(PublishHistory history, ReleaseState state)
    {
        // Searches from the end and stops at the live entry: with A live, then B and C staged,
        // liveAt is 0 and C is taken. Staged entries that stand before the live one are not
        // considered.
        var entries = history.Entries;
        var liveAt = state.Live is null ? -1 : entries.FindLastIndex(e => e.Catalogs.Count > 0 && e.Catalogs[0].Copy == state.Live.CatalogCopy && !e.Staged);
        for (var i = entries.Count - 1; i > liveAt; i--)
        {
            if (entries[i].Staged && entries[i].Catalogs.Count > 0)
            {
                return new ReleaseCandidate { Version = Version(entries[i]) };
            }
        }

        return null;
    }

    /// <summary>
    /// Reads the entry's first catalog only, so callers must pass an entry that has one. The CRC is
    /// padded to eight digits, 0x1a2b giving 00001a2b, and MakeLiveAsync parses it back from hex.
    /// </summary>
    private static ReleaseVersion Version(PublishHistoryEntry entry) => new()
    {
        Version = entry.VersionString,
        VersionNum = entry.VersionNum,
        CatalogPath = entry.Catalogs[0].Path,
        CatalogCopy = entry.Catalogs[0].Copy,
        Crc = entry.Catalogs[0].Crc.ToString("x8", CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Makes a stored version live: each file it names copied from its content-named object to its path and to the
    /// runtime's "//" key, then its catalog from the record's copy to both keys. A missing object fails before any write.
    /// </summary>
    private async Task MakeLiveAsync(ReleaseVersion version, CancellationToken cancellationToken)
    {
        var bytes = await m_store.ReadAsync(version.CatalogCopy, cancellationToken).ConfigureAwait(false)
            ?? throw Refused($"the publish record's catalog copy {version.CatalogCopy} is missing");
        ResPatchCatalog catalog;
        try
        {
            catalog = ResPatchCatalog.FromBytes(bytes);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // Whatever the parser throws on bad bytes becomes a one-line publish failure;
            // cancellation passes through unchanged.
            throw new PublishException(PublishFailure.Failed, $"damaged catalog copy {version.CatalogCopy}: {e.Message}", e);
        }

        // The folder keeps its trailing slash: vessarores/android/res_patch_catalog.bin gives
        // vessarores/android/, and a path without a slash gives an empty folder. Adding one more
        // slash below therefore yields the double-slash key.
        var slash = version.CatalogPath.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : version.CatalogPath[..(slash + 1)];
        // One listing answers all the existence checks, and the loop ends before the first copy
        // starts, so a refusal leaves the live files as they were.
        var stored = await m_store.KeysAsync(cancellationToken).ConfigureAwait(false);
        var copies = new List<(string Source, string Key, uint Crc, uint Size)>();
        foreach (var (path, crc, size) in ContentObjects.Files(catalog))
        {
            var source = folder + ContentObjects.Key(path, crc, size);
            // A missing object is passed over only for a split package with no file at its plain
            // path. If a file does stand there, going on would leave it unreplaced beside the new
            // catalog, so that is refused as well.
            if (!stored.Contains(source))
            {
                // A split package's own record names no stored file: its volumes are what clients fetch.
                if (stored.Contains(folder + path) || !IsSplitPackage(catalog, path))
                {
                    throw Refused($"{version.Version} cannot go live: its object {source} is missing (pruned?); publish its build again");
                }

                continue;
            }

            copies.Add((source, folder + path, crc, size));
            copies.Add((source, folder + "/" + path, crc, size));
        }

        var content = PublishPlan.ContentCacheControl(m_store.Options.ContentMaxAge);
        // All content copies are awaited before the catalogs are touched; a failed copy throws
        // here and leaves the old catalog in place.
        await Parallel.ForEachAsync(copies, m_store.InFlight(cancellationToken), async (copy, token) =>
            await m_store.CopyAsync(copy.Source, copy.Key, copy.Crc, copy.Size, ContentTypes.For(copy.Key), content, token).ConfigureAwait(false)).ConfigureAwait(false);
        var catalogCrc = uint.Parse(version.Crc, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Both keys get the same bytes, for example vessarores/android/res_patch_catalog.bin and
        // vessarores/android//res_patch_catalog.bin, marked not to be cached because their content
        // changes with each release.
        foreach (var key in new[] { version.CatalogPath, folder + "/" + version.CatalogPath[(slash + 1)..] })
        {
            await m_store.CopyAsync(version.CatalogCopy, key, catalogCrc, bytes.Length, ContentTypes.BINARY, PublishPlan.NO_CACHE, cancellationToken).ConfigureAwait(false);
        }

        m_written.AddRange(copies.Select(c => c.Key));
        m_written.Add(version.CatalogPath);
    }

    /// <summary>
    /// A catalog without a package list counts as having no split packages, and a package with an
    /// empty volume list is not split.
    /// </summary>
    private static bool IsSplitPackage(ResPatchCatalog catalog, string path) =>
        (catalog.ResPkgInfoList ?? []).Any(p => p.FilePath == path && p.ResPkgVolumeInfoList is { Count: > 0 });

    /// <summary>Writes the settings answer with the candidate offered (or with no offer): the one object a client's choice reads.</summary>
    private async Task OfferAsync(ReleaseCandidate? candidate, CancellationToken cancellationToken)
    {
        var bytes = await m_store.ReadAsync(PublishPlan.SETTINGS_KEY, cancellationToken).ConfigureAwait(false);
        if (bytes is null)
        {
            // With no settings answer stored there is no offer to take back, so withdrawing is
            // already done; making an offer needs an answer to put it in.
            if (candidate is null)
            {
                return;
            }

            throw Refused($"no settings answer at {m_store.Options.Target.Key(PublishPlan.SETTINGS_KEY)}: publish with --settings first");
        }

        JsonObject answer;
        try
        {
            // A JSON null parses to a null node and is refused here like an array or a number. The
            // refusal is not a JsonException, so it passes the catch below with its own message.
            answer = JsonNode.Parse(bytes) as JsonObject ?? throw Refused("the stored settings answer is not a JSON object");
        }
        catch (JsonException e)
        {
            throw new PublishException(PublishFailure.Failed, "the stored settings answer is not JSON: " + e.Message, e);
        }

        if (candidate is null)
        {
            // Remove returns false when no offer is present; the answer is then left unwritten and
            // does not appear among the written keys.
            if (!answer.Remove(ReleaseRollout.SETTING_KEY))
            {
                return;
            }
        }
        else
        {
            // The offer points at the record's catalog copy, so the live catalog path stays
            // untouched during a rollout. The salt comes from the catalog's CRC and so stays the
            // same while the share is raised.
            var offer = new ReleaseOffer
            {
                Catalog = candidate.Version.CatalogCopy,
                Version = candidate.Version.Version,
                Percent = candidate.Percent,
                Salt = candidate.Version.Crc,
                Cohorts = candidate.Cohorts.ToDictionary(c => c.Key, c => c.Value),
            };
            answer[ReleaseRollout.SETTING_KEY] = JsonSerializer.SerializeToNode(offer);
        }

        // The parsed answer is written back whole, so settings other than the offer are kept.
        await m_store.PutAsync(PublishPlan.SETTINGS_KEY, JsonSerializer.SerializeToUtf8Bytes(answer, s_json), ContentTypes.JSON, PublishPlan.NO_CACHE, cancellationToken).ConfigureAwait(false);
        m_written.Add(PublishPlan.SETTINGS_KEY);
    }

    /// <summary>
    /// The state: live is the newest version a publish or a release made live (the record says); the stored rollout
    /// stands while that is the version it was started over, and ends when a publish made another live.
    /// </summary>
    private async Task<ReleaseState> ReadStateAsync(PublishHistory history, CancellationToken cancellationToken)
    {
        var newestLive = history.Entries.LastOrDefault(e => !e.Staged && e.Catalogs.Count > 0)
            ?? throw Refused($"nothing is live at {m_store.Options.Target}: publish a build first");
        var bytes = await m_store.ReadAsync(ReleaseState.KEY, cancellationToken).ConfigureAwait(false);
        ReleaseState state;
        try
        {
            // A missing state object and a stored JSON null both give an empty state, as before a
            // first rollout.
            state = bytes is null ? new ReleaseState() : JsonSerializer.Deserialize<ReleaseState>(bytes, s_json) ?? new ReleaseState();
        }
        catch (JsonException e)
        {
            throw new PublishException(PublishFailure.Failed, $"the release state {ReleaseState.KEY} is damaged ({e.Message}); delete it to start anew", e);
        }

        var live = Version(newestLive);
        // Versions are compared by catalog copy, not by version string. If the state was saved
        // with A live and the history now ends with B live, the candidate was started over A and
        // is dropped; an empty state differs too, but has no candidate to lose.
        if (state.Live?.CatalogCopy != live.CatalogCopy)
        {
            state.Candidate = null;
        }

        // The stored live version serves only for the comparison above; the history's value
        // replaces it.
        state.Live = live;
        return state;
    }

    /// <summary>Adds the version made live to the record, so the next command and the next publish know it is live.</summary>
    private async Task RecordLiveAsync(PublishHistory history, ReleaseVersion version, CancellationToken cancellationToken)
    {
        // The matching entry may be the staged one. Its details are repeated in a new entry at the
        // end that does not set Staged, because ReadStateAsync takes the last unstaged entry as
        // live and RollbackAsync relies on entries standing in the order they went live.
        var published = history.Entries.Last(e => e.Catalogs.Count > 0 && e.Catalogs[0].Copy == version.CatalogCopy);
        history.Entries.Add(new PublishHistoryEntry
        {
            VersionString = published.VersionString,
            VersionNum = published.VersionNum,
            PublishedUtc = DateTime.UtcNow,
            Catalogs = [.. published.Catalogs],
        });
        await m_store.PutAsync(PublishHistory.KEY, JsonSerializer.SerializeToUtf8Bytes(history, s_json), ContentTypes.JSON, PublishPlan.NO_CACHE, cancellationToken).ConfigureAwait(false);
        m_written.Add(PublishHistory.KEY);
    }

    /// <summary>
    /// Callers write the state before they change the settings answer.
    /// </summary>
    private async Task WriteStateAsync(ReleaseState state, CancellationToken cancellationToken)
    {
        await m_store.PutAsync(ReleaseState.KEY, JsonSerializer.SerializeToUtf8Bytes(state, s_json), ContentTypes.JSON, PublishPlan.NO_CACHE, cancellationToken).ConfigureAwait(false);
        m_written.Add(ReleaseState.KEY);
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it after a null check in a
    /// throw expression. Refusals carry the BadBuild kind, while damaged stored data is reported as
    /// Failed.
    /// </summary>
    private static PublishException Refused(string message) => new(PublishFailure.BadBuild, message);

    public void Dispose() => m_store.Dispose();
}
