namespace Packer.Report.Model;

/// <summary>A resource file added, changed or removed; a size that does not apply is 0.</summary>
public sealed record FileChange(string Path, long OldSize, long NewSize);
