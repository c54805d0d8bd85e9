using System.Collections.Generic;

namespace Packer.Report.Model;

/// <summary>The figures of one build, the same in the HTML page and the JSON file.</summary>
/// <param name="CdnBytes">Every file the CDN serves for this build: packages (their volumes), compressed files and plain files.</param>
/// <param name="WholeDownloadBytes">What a fresh device with the base package alone downloads, by the runtime's rules.</param>
public sealed record BuildReport(
    string Build,
    string Version,
    uint VersionNum,
    int FileCount,
    long CdnBytes,
    long WholeDownloadBytes,
    List<PackageReport> Packages,
    List<AssetReport> LargestAssets,
    List<SharedAsset> SharedAssets,
    List<BundleReport> UnreferencedBundles,
    List<CodeModuleReport> CodeModules,
    List<ChildPackageReport> ChildPackages,
    List<BuildComparison> Comparisons);
