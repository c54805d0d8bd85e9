using System;
using System.IO;

namespace Packer.Publish;

/// <summary>The Content-Type each kind of published file is stored with.</summary>
public static class ContentTypes
{
    public const string BINARY = "application/octet-stream";

    public const string ZIP = "application/zip";

    public const string JSON = "application/json";

    /// <summary>The type of a file by its extension; unknown kinds are plain bytes.</summary>
    public static string For(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetExtension(path).ToLowerInvariant() switch
        {
            ".zip" => ZIP,
            ".json" => JSON,
            ".txt" => "text/plain; charset=utf-8",
            ".png" => "image/png",
            _ => BINARY,
        };
    }
}
