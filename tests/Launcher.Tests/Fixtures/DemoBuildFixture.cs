using System;
using System.IO;
using Packer.Build;

namespace Launcher.Tests.Fixtures;

/// <summary>The repository's demo content built by the packer once per test run (v1 app package, v2 CDN folder).</summary>
internal static class DemoBuildFixture
{
    private static readonly Lazy<(BuildResult App, BuildResult Cdn)> s_build = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "launcher-demo-" + Guid.NewGuid().ToString("N")[..12]);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        };

        return DemoBuild.Run(Path.Combine(GameBuild.RepoRoot, "content"), root);
    });

    public static string AppPackage => s_build.Value.App.AppPackagePath!;

    /// <summary>The folder a CDN serves at its root (v2).</summary>
    public static string CdnRoot => Path.GetFullPath(Path.Combine(s_build.Value.Cdn.CdnFolder!, "..", ".."));

    /// <summary>The v2 bundle files as the CDN serves them below "Total/".</summary>
    public static string V2Bundles => Path.Combine(s_build.Value.Cdn.CdnFolder!, ResourcesPacker.Datas.ConstValue.SINGLE_SERVER_FILE_DIR_NAME, XAssetsManager.PathResolver.PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME);
}
