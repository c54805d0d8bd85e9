namespace Packer.Publish;

/// <summary>Why a publish stopped; the value is the command's exit code.</summary>
public enum PublishFailure
{
    /// <summary>The build folder is missing or holds no CDN tree.</summary>
    BadBuild = 1,

    /// <summary>The bucket does not exist.</summary>
    NoBucket = 3,

    /// <summary>No credentials were found, or the store refused them.</summary>
    Credentials = 4,

    /// <summary>The endpoint could not be reached (after the retries).</summary>
    Unreachable = 5,

    /// <summary>The store failed a request (after the retries).</summary>
    Failed = 6,
}
