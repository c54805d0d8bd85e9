using System;
using Amazon.Runtime;
using Packer.Delta;

namespace Packer.Publish;

/// <summary>Where and how to publish one build.</summary>
public sealed class PublishOptions
{
    /// <summary>Default lifetime of content objects at an edge before it asks the origin again.</summary>
    public const int DEFAULT_CONTENT_MAX_AGE = 300;

    public const int DEFAULT_PARALLEL = 8;

    public const int DEFAULT_RETRIES = 5;

    /// <summary>The build output root (holding "cdn/") or the CDN folder itself.</summary>
    public required string BuildFolder { get; init; }

    public required S3Location Target { get; init; }

    /// <summary>A custom S3-compatible endpoint (path-style addressing); null for AWS.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>Signing region; null takes the SDK's configured region, else us-east-1.</summary>
    public string? Region { get; init; }

    /// <summary>The settings answer to upload as PREFIX/"setting", last; null uploads none.</summary>
    public string? SettingsFile { get; init; }

    /// <summary>
    /// Stores the build for a staged release (<c>Packer release rollout</c>): its content-named objects and its record,
    /// not its paths, catalog or settings answer, so no device sees it yet.
    /// </summary>
    public bool Staged { get; init; }

    /// <summary>
    /// How a build without deltas for its catalog gets them from the last published builds before it goes up; null makes
    /// none. A build that carries its own (<c>build --delta-from</c>) keeps them.
    /// </summary>
    public DeltaMakeOptions? Deltas { get; init; } = new();

    /// <summary>Plans and compares with the store but writes nothing.</summary>
    public bool DryRun { get; init; }

    /// <summary>After publishing, delete objects no catalog among the last this many publishes names; 0 keeps all.</summary>
    public int PruneKeep { get; init; }

    /// <summary>Seconds an edge may serve a content object before revalidating it.</summary>
    public int ContentMaxAge { get; init; } = DEFAULT_CONTENT_MAX_AGE;

    /// <summary>Uploads (and comparisons) in flight at once; files below 1 MiB and copies on the store, twice as many.</summary>
    public int Parallel { get; init; } = DEFAULT_PARALLEL;

    /// <summary>Retries of one request after a 5xx answer or a dropped connection, with growing waits.</summary>
    public int Retries { get; init; } = DEFAULT_RETRIES;

    /// <summary>Credentials to use instead of the SDK's default chain (environment, profile, ...).</summary>
    public AWSCredentials? Credentials { get; init; }

    /// <summary>Receives the progress line and per-object notes; null is quiet.</summary>
    public Action<string>? Progress { get; init; }

    /// <summary>How often the progress line is written.</summary>
    public TimeSpan ProgressInterval { get; init; } = TimeSpan.FromSeconds(1);
}
