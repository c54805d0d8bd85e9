namespace Packer.Publish;

/// <summary>
/// One object to publish: its key below the prefix, its bytes (a file or, for records, a buffer) and the headers it is
/// stored with. <paramref name="CopySource"/> names a key that may already hold the same bytes: when it does, the object
/// is copied there on the store's side instead of uploaded.
/// </summary>
public sealed record PublishItem(string RelativeKey, string? FullPath, byte[]? Data, long Size, uint Crc, string ContentType, string CacheControl, PublishStage Stage, string? CopySource = null)
{
    /// <summary>The CRC-32 as stored in the object metadata: eight lower-case hex digits.</summary>
    public string CrcText => Crc.ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
