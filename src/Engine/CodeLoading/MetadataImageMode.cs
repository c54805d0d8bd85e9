namespace Engine.CodeLoading;

/// <summary>How a metadata image is matched against the running code; the game asks for the superset mode.</summary>
public enum MetadataImageMode
{
    /// <summary>The image must match the running assembly exactly.</summary>
    Consistent = 1,

    /// <summary>The image may hold more than the running assembly.</summary>
    SuperSet = 2,
}
