using System;

namespace ResourcesPacker.Delta;

/// <summary>How a delta is made: compression level and encoder threads.</summary>
public sealed record DeltaOptions
{
    /// <summary>The defaults: level 19 on up to four threads.</summary>
    public static readonly DeltaOptions Default = new();

    /// <summary>zstd level 1-22; 19 is the packer's default (level 3 is about 3 % larger and 40 times faster).</summary>
    public int Level { get; init; } = 19;

    /// <summary>
    /// Encoder threads. At least one: zstd's single-thread path at high levels drops the long matches into the old
    /// bytes and makes deltas ten times larger.
    /// </summary>
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount, 1, 4);
}
