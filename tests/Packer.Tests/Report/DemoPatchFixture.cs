using System;
using System.IO;
using Packer.Build;
using Packer.Report;
using Packer.Report.Model;
using ResourcesPacker.Datas;

namespace Packer.Tests.Report;

/// <summary>The demo built as the player builds it (v1 in the app package, v2 on the CDN) and its report against v1.</summary>
public sealed class DemoPatchFixture : IDisposable
{
    public DemoPatchFixture()
    {
        Root = PackerFixture.NewTempFolder();
        DemoBuild.Run(Path.Combine(PackerFixture.RepoRoot, "content"), Root);
        using var build = ReportBuild.Open(Root);
        using var v1 = ReportBuild.Open(AppPackage);
        Report = ReportBuilder.Build(build, [v1]);
        Catalog = build.Catalog;
    }

    /// <summary>The build folder.</summary>
    public string Root { get; }

    public string AppPackage => Path.Combine(Root, "app", "Vessaro.apk");

    public string CdnRoot => Path.Combine(Root, "cdn", "vessarores", "android");

    public ResPatchCatalog Catalog { get; }

    public BuildReport Report { get; }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
