using System.Collections.Generic;

namespace Packer.Report.Model;

/// <summary>One resource file (a bundle, or another file with no assets), its bytes on the CDN and the assets it holds.</summary>
public sealed record BundleReport(string Path, long Size, List<AssetReport> Assets);
