using System.Collections.Generic;

namespace Packer.Publish;

/// <summary>What one publish did (or, in a dry run, would do); <see cref="Copied"/> of the uploaded objects were copied on the store's side.</summary>
public sealed record PublishResult(
    int Uploaded,
    int Skipped,
    long UploadedBytes,
    double Seconds,
    IReadOnlyList<string> UploadedKeys,
    IReadOnlyList<string> PrunedKeys,
    bool DryRun,
    int Copied = 0);
