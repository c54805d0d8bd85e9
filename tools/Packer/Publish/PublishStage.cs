namespace Packer.Publish;

/// <summary>
/// Upload waves, in the order that keeps clients consistent: nothing a catalog names is missing once it is live. Objects
/// and content go up as one wave (a copy waits only for its source); each later stage waits for the one before.
/// </summary>
public enum PublishStage
{
    /// <summary>Content-named objects: each key holds one set of bytes for ever; written with the paths, which are copied from them.</summary>
    Objects,

    /// <summary>Archives and plain files at their paths (and as the runtime asks for them, after a double slash).</summary>
    Content,

    /// <summary>Delta indexes, once every delta they name is there: a live catalog's index never names a missing delta.</summary>
    DeltaIndex,

    /// <summary>The publish record (catalog copies and history), written before the catalog goes live.</summary>
    Record,

    /// <summary>The catalogs: the version pointer clients read.</summary>
    Catalog,

    /// <summary>The settings answer, last.</summary>
    Settings,
}
