namespace Packer.Report.Model;

/// <summary>A package the game offers to download, with the sizes its list shows.</summary>
/// <param name="Shown">The size line of the game's list for a package not yet installed.</param>
public sealed record ChildPackageReport(int Tag, string Path, long Size, long ContentSize, string Shown);
