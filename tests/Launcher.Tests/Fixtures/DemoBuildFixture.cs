using System;
using System.IO;
using Packer.Build;
using Packer.Code;
using Packer.Description;

namespace Launcher.Tests.Fixtures;

/// <summary>The repository's demo content built by the packer once per test run (v1 app package, v2 CDN folder).</summary>
internal static class DemoBuildFixture
{
    private static readonly Lazy<string> s_root = new(() => Path.Combine(Path.GetTempPath(), "launcher-demo-" + Guid.NewGuid().ToString("N")[..12]));

    private static readonly Lazy<(BuildResult App, BuildResult Cdn)> s_build = new(() =>
    {
        var root = s_root.Value;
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

    // v1 built for the CDN with the app's key, in a folder of its own: the CDN gone back to v1.
    private static readonly Lazy<BuildResult> s_v1Cdn = new(() =>
    {
        // The app's build made the key.
        _ = s_build.Value;
        var key = Path.GetFullPath(Path.Combine(s_root.Value, CodeSigner.DEVELOPMENT_KEY_FILE));
        return PackBuilder.Build(
            PackDescription.Load(Path.Combine(GameBuild.RepoRoot, "content", "pack.v1.json")),
            new BuildOptions { OutputRoot = Path.Combine(s_root.Value, "v1-cdn"), Targets = BuildTargets.Cdn, SigningKeyPath = key });
    });

    public static string AppPackage => s_build.Value.App.AppPackagePath!;

    /// <summary>The folder a CDN serves at its root (v2).</summary>
    public static string CdnRoot => Path.GetFullPath(Path.Combine(s_build.Value.Cdn.CdnFolder!, "..", ".."));

    /// <summary>The folder a CDN serves at its root when it went back to v1 (signed with the app's key).</summary>
    public static string V1CdnRoot => Path.GetFullPath(Path.Combine(s_v1Cdn.Value.CdnFolder!, "..", ".."));

    /// <summary>The v2 bundle files as the CDN serves them below "Total/".</summary>
    public static string V2Bundles => Path.Combine(s_build.Value.Cdn.CdnFolder!, ResourcesPacker.Datas.ConstValue.SINGLE_SERVER_FILE_DIR_NAME, XAssetsManager.PathResolver.PathResolver.ASSETBUNDLE_SAVE_ROOT_NAME);
}
