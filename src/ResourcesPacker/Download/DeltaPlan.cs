using System;
using System.Collections.Generic;
using System.Threading.Tasks;
using ResourcesPacker.Datas;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Download;

/// <summary>
/// One catalog's delta index and the deltas this device can take from it, made once: the diff counts them at their
/// size when it weighs a whole package against its files, and the download then measures and fetches with the
/// same choice, without asking for the index or hashing the held files again.
/// </summary>
internal sealed class DeltaPlan
{
    private readonly Dictionary<string, DeltaIndexEntry> m_deltas;

    private DeltaPlan(byte[] catalogBytes, DeltaIndex? index, Dictionary<string, DeltaIndexEntry> deltas)
    {
        CatalogBytes = catalogBytes;
        Index = index;
        m_deltas = deltas;
    }

    /// <summary>The catalog bytes the index was asked for; a plan serves a downloader of these very bytes only.</summary>
    public byte[] CatalogBytes { get; }

    /// <summary>The index the server had; null when none answered (an old store, or no deltas published).</summary>
    public DeltaIndex? Index { get; }

    /// <summary>The usable deltas by target path: the device holds the entry's old bytes and the entry makes the catalog's file.</summary>
    public IReadOnlyDictionary<string, DeltaIndexEntry> Deltas => m_deltas;

    /// <summary>
    /// Fetches the index from the first mirror that has it and plans the deltas of <paramref name="files"/> against the
    /// device's bytes; also clears part files a killed apply left beside them. Never fails: no index is no deltas.
    /// </summary>
    public static async Task<DeltaPlan> MakeAsync(IReadOnlyList<string> baseUrls, byte[] catalogBytes, IReadOnlyList<IFileInfo> files, PatchFileRequest.Roots roots)
    {
        ArgumentNullException.ThrowIfNull(baseUrls);
        ArgumentNullException.ThrowIfNull(catalogBytes);
        ArgumentNullException.ThrowIfNull(files);
        var (index, why) = await DeltaIndexFetch.FetchAsync(baseUrls, catalogBytes).ConfigureAwait(false);
        if (index is null)
        {
            PatchLog.Log("no delta index: " + why);
            return new DeltaPlan(catalogBytes, null, new Dictionary<string, DeltaIndexEntry>(StringComparer.Ordinal));
        }

        return new DeltaPlan(catalogBytes, index, DeltaDownloader.Plan(index, files, roots));
    }

    /// <summary>The planned deltas of the plain files among <paramref name="files"/> that they still make; null without an index.</summary>
    public Dictionary<string, DeltaIndexEntry>? For(IReadOnlyList<IFileInfo> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        if (Index is null)
        {
            return null;
        }

        var plan = new Dictionary<string, DeltaIndexEntry>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            if (file is { IsCompressed: false, CustomURLs: null or { Length: 0 } } && m_deltas.TryGetValue(file.FilePath, out var entry)
                && DeltaChoice.Makes(entry, file))
            {
                plan.TryAdd(file.FilePath, entry);
            }
        }

        return plan;
    }
}
