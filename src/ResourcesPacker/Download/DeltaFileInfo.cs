using ResourcesPacker.Datas;

namespace ResourcesPacker.Download;

/// <summary>
/// The delta fetched in place of a plain file: stored and checked like an archive (below the staging folder, its URL
/// the base URL plus its name), never shown to the download state, which only hears of <see cref="Target"/>.
/// </summary>
internal sealed class DeltaFileInfo : IFileInfo
{
    public DeltaFileInfo(IFileInfo target, DeltaIndexEntry entry)
    {
        Target = target;
        Entry = entry;
        FilePath = entry.DeltaName;
        Size = entry.DeltaSize;
        RawSize = entry.NewSize;
        Hash = entry.DeltaHash;
    }

    public IFileInfo Target { get; }

    public DeltaIndexEntry Entry { get; }

    public string[]? CustomURLs { get; set; }

    public string FilePath { get; set; }

    public uint Size { get; set; }

    public uint RawSize { get; set; }

    public uint Hash { get; set; }

    public bool IsCompressed { get; set; } = true;

    /// <summary>The bytes a delta saves against the whole file.</summary>
    public long Saving => (long)Target.Size - Size;
}
