using System.Collections.Generic;

namespace Packer.Report.Model;

/// <summary>This build against an older one: the files that differ and what a device on the older one downloads.</summary>
public sealed record BuildComparison(
    string Against,
    string AgainstVersion,
    List<FileChange> Added,
    List<FileChange> Changed,
    List<FileChange> Removed,
    List<DeviceDownload> Downloads);
