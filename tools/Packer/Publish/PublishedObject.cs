namespace Packer.Publish;

/// <summary>
/// What a publish knows of one stored object: the bytes it holds (size and CRC-32), the headers it carries and the
/// store's ETag for them. A later publish whose listing shows the same ETag skips the object without asking for its
/// metadata; an object changed by other means has another ETag and is checked again.
/// </summary>
public sealed class PublishedObject
{
    public long Size { get; set; }

    /// <summary>The CRC-32 as in the object metadata: eight lower-case hex digits.</summary>
    public string Crc { get; set; } = string.Empty;

    /// <summary>The store's ETag, without quotes.</summary>
    public string ETag { get; set; } = string.Empty;

    public string ContentType { get; set; } = string.Empty;

    public string CacheControl { get; set; } = string.Empty;
}
