namespace Packer.Description;

/// <summary>The four fractions past which a changed package or compressed file is fetched whole.</summary>
public sealed class ThresholdsDescription
{
    public float PackageSize { get; set; } = 0.5f;

    public float PackageCount { get; set; } = 0.5f;

    public float CompressedSize { get; set; } = 0.5f;

    public float CompressedCount { get; set; } = 0.5f;
}
