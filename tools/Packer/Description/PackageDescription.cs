using System.Collections.Generic;

namespace Packer.Description;

/// <summary>A package: a tag and the resource folders whose files it carries.</summary>
public sealed class PackageDescription
{
    /// <summary>0 is the package shipped with the app; others download on demand.</summary>
    public int Tag { get; set; }

    /// <summary>Archive path below the resource root (e.g. "packages/art.zip").</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>Resource path prefixes (e.g. "bundles/art/"); an exact path also works.</summary>
    public List<string> Folders { get; set; } = new();
}
