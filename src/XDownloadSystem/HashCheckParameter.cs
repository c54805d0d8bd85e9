namespace XDownloadSystem;

/// <summary>The expected hash of a file: MD5 as 32 hex digits, CRC-32 as unsigned decimal.</summary>
public struct HashCheckParameter
{
    public HashType HashType;
    public string Hash;

    public HashCheckParameter(HashType type, string hash)
    {
        HashType = type;
        Hash = hash;
    }

    public static HashCheckParameter MD5Check(string hash) => new(HashType.MD5, hash);

    public static HashCheckParameter Crc32Check(string hash) => new(HashType.Crc32, hash);

    public override readonly string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "HashType:{0},Hash:{1}", HashType, Hash);
}
