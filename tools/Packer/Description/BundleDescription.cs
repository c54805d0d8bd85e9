using System.Collections.Generic;

namespace Packer.Description;

/// <summary>One bundle: its name (a path below "bundles/") and the assets it holds.</summary>
public sealed class BundleDescription
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Content paths of assets; an entry ending in "/" takes the whole folder.</summary>
    public List<string> Assets { get; set; } = new();

    /// <summary>Names of bundles to load before this one, in load order.</summary>
    public List<string> Dependencies { get; set; } = new();
}
