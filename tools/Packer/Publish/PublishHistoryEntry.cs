using System;
using System.Collections.Generic;

namespace Packer.Publish;

/// <summary>One publish of a build: its version and a copy of each catalog it put live.</summary>
public sealed class PublishHistoryEntry
{
    public string VersionString { get; set; } = string.Empty;

    public uint VersionNum { get; set; }

    public DateTime PublishedUtc { get; set; }

    /// <summary>Published for a staged release: its objects and catalog copy are stored, but it went live for no device.</summary>
    public bool Staged { get; set; }

    public List<PublishedCatalog> Catalogs { get; set; } = new();
}
