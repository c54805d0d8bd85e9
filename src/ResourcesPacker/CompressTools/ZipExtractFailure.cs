namespace ResourcesPacker.CompressTools;

/// <summary>Why an extraction stopped; callers pick the dialog from it (a full disk has its own).</summary>
public enum ZipExtractFailure
{
    /// <summary>Every entry was written or skipped as allowed.</summary>
    None = 0,

    /// <summary>Another process holds the archive open.</summary>
    Locked = 1,

    /// <summary>The archive cannot be opened or its directory read.</summary>
    Unreadable = 2,

    /// <summary>The entries would extract to more than the caller allows; nothing was written.</summary>
    TooLarge = 3,

    /// <summary>An entry's data does not decompress to the size and CRC-32 the archive records.</summary>
    DamagedEntry = 4,

    /// <summary>The disk filled up while writing an entry.</summary>
    DiskFull = 5,

    /// <summary>Writing an entry failed for another reason.</summary>
    WriteFailed = 6,
}
