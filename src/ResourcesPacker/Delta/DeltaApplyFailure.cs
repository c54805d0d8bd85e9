namespace ResourcesPacker.Delta;

/// <summary>Why a delta was not applied; <see cref="None"/> when the new file was written whole.</summary>
public enum DeltaApplyFailure
{
    None = 0,

    /// <summary>Not a delta, a damaged one, or one made from other old bytes (its checksum or the result's CRC-32 failed).</summary>
    Damaged = 1,

    /// <summary>The delta declares another output size than the one expected: refused before anything is written.</summary>
    WrongSize = 2,

    /// <summary>Old plus new bytes exceed the 2 GiB window a delta may span.</summary>
    TooLarge = 3,

    /// <summary>The old file, the delta or the output could not be read or written (missing, disk full).</summary>
    Io = 4,
}
