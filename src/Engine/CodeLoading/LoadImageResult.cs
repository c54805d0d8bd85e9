namespace Engine.CodeLoading;

/// <summary>The answer of <see cref="CodeRuntime.LoadMetadataImage"/>; logged by name.</summary>
public enum LoadImageResult
{
    OK = 0,

    /// <summary>The bytes are not a portable executable image with metadata.</summary>
    NotAnImage = 1,

    /// <summary>The image's metadata tables are broken or it is not an assembly.</summary>
    BadMetadata = 2,

    /// <summary>An image of the same assembly was loaded before.</summary>
    AlreadyLoaded = 3,

    /// <summary>The mode is not one of <see cref="MetadataImageMode"/>.</summary>
    InvalidMode = 4,
}
