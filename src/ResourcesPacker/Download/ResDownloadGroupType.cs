namespace ResourcesPacker.Download;

/// <summary>The phase of a child-package download group.</summary>
public enum ResDownloadGroupType : byte
{
    None = 0,
    Download = 1,
    Extract = 2,
}
