namespace Packer.Publish;

/// <summary>Upload waves, in the order that keeps clients consistent: nothing a catalog names is missing once it is live.</summary>
public enum PublishStage
{
    /// <summary>Archives and plain files.</summary>
    Content,

    /// <summary>The publish record (catalog copies and history), written before the catalog goes live.</summary>
    Record,

    /// <summary>The catalogs: the version pointer clients read.</summary>
    Catalog,

    /// <summary>The settings answer, last.</summary>
    Settings,
}
