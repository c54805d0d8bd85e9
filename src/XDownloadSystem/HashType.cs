namespace XDownloadSystem;

/// <summary>Which hash checks a downloaded file.</summary>
public enum HashType
{
    None = 0,
    Crc32 = 1,
    MD5 = 2,
}
