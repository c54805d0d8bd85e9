using System.Collections.Generic;

namespace Packer.Description;

/// <summary>A compressed file: one archive carrying resource files outside any package.</summary>
public sealed class CompressedGroupDescription
{
    /// <summary>Archive path below the resource root (e.g. "compressed/config.zip").</summary>
    public string Path { get; set; } = string.Empty;

    /// <summary>Resource path prefixes or exact paths.</summary>
    public List<string> Folders { get; set; } = new();
}
