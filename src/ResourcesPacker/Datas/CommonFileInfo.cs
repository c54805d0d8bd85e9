/*
 * Holds the download details of one extra file in plain auto-properties, with no byte layout of
 * its own, and takes its identity from the path through FileInfoIdentity.
 */
using System.Globalization;

namespace ResourcesPacker.Datas;

/// <summary>A plain <see cref="IFileInfo"/> for extra files the version response asks to download.</summary>
public sealed class CommonFileInfo : IFileInfo
{
    public string[]? CustomURLs { get; set; }

    public string FilePath { get; set; } = string.Empty;

    public uint Size { get; set; }

    public uint RawSize { get; set; }

    public uint Hash { get; set; }

    public bool IsCompressed { get; set; }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "[CommonFileInfo] Path:{0}, Size:{1}, Hash:{2}, CustomURLs:{3}",
        FilePath,
        Size,
        Hash,
        CustomURLs is null ? "empty" : string.Join(";", CustomURLs));

    /// <summary>
    /// Matches any IFileInfo with the same ordinal path, whatever its concrete type, size or hash.
    /// </summary>
    public override bool Equals(object? obj) => FileInfoIdentity.Same(this, obj);

    public override int GetHashCode() => FileInfoIdentity.HashOf(FilePath);
}
