using ResourcesPacker.Datas;

namespace Packer.Build;

/// <summary>What a build produced.</summary>
public sealed class BuildResult
{
    public BuildResult(ResPatchCatalog catalog, string? appPackagePath, string? cdnFolder)
    {
        Catalog = catalog;
        AppPackagePath = appPackagePath;
        CdnFolder = cdnFolder;
    }

    /// <summary>The catalog as written.</summary>
    public ResPatchCatalog Catalog { get; }

    /// <summary>The app package, when built.</summary>
    public string? AppPackagePath { get; }

    /// <summary>The CDN version folder ("…/vessarores/android"), when built.</summary>
    public string? CdnFolder { get; }
}
