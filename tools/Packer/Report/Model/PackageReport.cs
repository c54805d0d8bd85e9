using System.Collections.Generic;

namespace Packer.Report.Model;

/// <summary>A package of the catalog with the files it carries, each as the CDN serves it.</summary>
/// <param name="Bytes">The package's files as plain files on the CDN; the treemap's area.</param>
public sealed record PackageReport(int Tag, string Path, long Size, long RawSize, int Volumes, long Bytes, List<BundleReport> Bundles);
