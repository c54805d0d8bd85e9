namespace Packer.Publish;

/// <summary>A catalog as published: where it is served and where its copy is kept.</summary>
public sealed class PublishedCatalog
{
    /// <summary>Served path below the prefix, e.g. "vessarores/android/res_patch_catalog.bin".</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>Key of the kept copy below the prefix.</summary>
    public string Copy { get; set; } = string.Empty;

    public uint Crc { get; set; }
}
