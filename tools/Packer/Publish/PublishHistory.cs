using System.Collections.Generic;

namespace Packer.Publish;

/// <summary>The record of published versions kept under the prefix, oldest first; pruning keeps what the newest ones name.</summary>
public sealed class PublishHistory
{
    /// <summary>Key of the record below the prefix.</summary>
    public const string KEY = "_publish/history.json";

    /// <summary>Folder of the catalog copies below the prefix, one per catalog CRC.</summary>
    public const string CATALOGS_FOLDER = "_publish/catalogs";

    /// <summary>Key of the index of stored objects (key → <see cref="PublishedObject"/>) below the prefix.</summary>
    public const string OBJECTS_KEY = "_publish/objects.json";

    public List<PublishHistoryEntry> Entries { get; set; } = new();
}
