using ResourcesPacker.Delta;

namespace Packer.Delta;

/// <summary>What <see cref="DeltaMaker"/> keeps and how it encodes.</summary>
public sealed record DeltaMakeOptions
{
    /// <summary>The default number of older builds a build gets deltas from.</summary>
    public const int DEFAULT_BASES = 3;

    /// <summary>A delta is kept only when it is smaller than this share of the new file (0-1).</summary>
    public double MaxShare { get; init; } = 0.5;

    public DeltaOptions Codec { get; init; } = DeltaOptions.Default;

    /// <summary>
    /// The app's asset-configuration key (hexadecimal, its "abconfig_keys" setting; null: the default) with which
    /// every build's configuration is read for the scramble keys of its bundles.
    /// </summary>
    public string? ConfigKeysHex { get; init; }

    /// <summary>Files encoded at once; each encode runs its own zstd workers too.</summary>
    public int Parallelism { get; init; } = System.Math.Max(1, System.Environment.ProcessorCount / 4);
}
