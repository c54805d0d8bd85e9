using System;

namespace ResourcesPacker.CompressTools;

/// <summary>How an archive is extracted: overwrite, entry filter and an optional bound on the bytes written.</summary>
public sealed record ZipExtractOptions
{
    /// <summary>Least slack over a declared extracted size.</summary>
    public const long EXTRACTED_SIZE_MARGIN = 64 * 1024;

    /// <summary>Replace files that exist; without it they are kept.</summary>
    public bool Overwrite { get; init; }

    /// <summary>Maps an entry name to its output path; null or empty skips the entry.</summary>
    public Func<string, string?>? Filter { get; init; }

    /// <summary>
    /// Most bytes the extracted entries may declare together; 0 for no bound. An archive over it is refused
    /// before anything is written, and no entry may write more than it declares.
    /// </summary>
    public long MaxExtractedBytes { get; init; }

    /// <summary>False skips the archive's in-use test (the app package is held open by the engine's own reader).</summary>
    internal bool CheckArchiveInUse { get; init; } = true;

    /// <summary>
    /// Options bounded by an archive's declared extracted size (a catalog's <c>RawSize</c>) plus a small margin:
    /// 1 % of the size, at least <see cref="EXTRACTED_SIZE_MARGIN"/>.
    /// </summary>
    public static ZipExtractOptions ForDeclaredSize(long declaredRawSize, bool overwrite)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(declaredRawSize);
        return new ZipExtractOptions
        {
            Overwrite = overwrite,
            MaxExtractedBytes = declaredRawSize + Math.Max(EXTRACTED_SIZE_MARGIN, declaredRawSize / 100),
        };
    }
}
