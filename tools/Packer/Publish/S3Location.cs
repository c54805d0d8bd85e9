using System;

namespace Packer.Publish;

/// <summary>A bucket and a key prefix, written "s3://BUCKET/PREFIX".</summary>
public sealed record S3Location(string Bucket, string Prefix)
{
    private const string SCHEME = "s3://";

    /// <summary>Parses "s3://BUCKET" or "s3://BUCKET/PREFIX"; null when the text is not of that form.</summary>
    public static S3Location? TryParse(string? text)
    {
        if (text is null || !text.StartsWith(SCHEME, StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }

        var rest = text[SCHEME.Length..];
        var slash = rest.IndexOf('/', StringComparison.Ordinal);
        var bucket = slash < 0 ? rest : rest[..slash];
        var prefix = slash < 0 ? string.Empty : rest[(slash + 1)..].Trim('/');
        if (bucket.Length == 0 || prefix.Contains("//", StringComparison.Ordinal) || prefix.Contains('\\', StringComparison.Ordinal))
        {
            return null;
        }

        foreach (var segment in prefix.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment is "." or "..")
            {
                return null;
            }
        }

        return new S3Location(bucket, prefix);
    }

    /// <summary>The object key of a path relative to the prefix.</summary>
    public string Key(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        return Prefix.Length == 0 ? relativePath : Prefix + "/" + relativePath;
    }

    /// <summary>The listing prefix: every key below this location starts with it.</summary>
    public string ListPrefix => Prefix.Length == 0 ? string.Empty : Prefix + "/";

    /// <summary>The path of a key relative to the prefix, or null when the key lies outside it.</summary>
    public string? Relative(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.StartsWith(ListPrefix, StringComparison.Ordinal) ? key[ListPrefix.Length..] : null;
    }

    public override string ToString() => SCHEME + Bucket + (Prefix.Length == 0 ? string.Empty : "/" + Prefix);
}
