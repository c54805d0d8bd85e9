namespace Packer.Release;

/// <summary>One published version as a release names it: its catalog's place and the copy the publish record keeps.</summary>
public sealed class ReleaseVersion
{
    public string Version { get; set; } = string.Empty;

    public uint VersionNum { get; set; }

    /// <summary>Where clients read the catalog below the prefix ("vessarores/android/res_patch_catalog.bin").</summary>
    public string CatalogPath { get; set; } = string.Empty;

    /// <summary>The publish record's copy of the catalog below the prefix; a candidate's clients read it there.</summary>
    public string CatalogCopy { get; set; } = string.Empty;

    /// <summary>The catalog's CRC-32 as eight hex digits: the candidate's salt.</summary>
    public string Crc { get; set; } = string.Empty;
}
