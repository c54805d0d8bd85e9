using System.Collections.Generic;

namespace Packer.Publish;

/// <summary>What one publish did (or, in a dry run, would do).</summary>
public sealed record PublishResult(
    int Uploaded,
    int Skipped,
    long UploadedBytes,
    double Seconds,
    IReadOnlyList<string> UploadedKeys,
    IReadOnlyList<string> PrunedKeys,
    bool DryRun);
