using System;
using System.IO;
using Packer.Build;
using Tests.Shared;

namespace Launcher.Tests.Fixtures;

/// <summary>
/// The demo built to patch file by file, scrambled as it ships (so its bundles' deltas apply over descrambled bytes),
/// v2's CDN folder carrying its deltas from v1; once per test run.
/// </summary>
internal static class DeltaDemoBuildFixture
{
    private static readonly Lazy<string> s_root = new(() =>
    {
        var root = Path.Combine(Path.GetTempPath(), "launcher-delta-demo-" + Guid.NewGuid().ToString("N")[..12]);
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

        DeltaDemoBuild.Build(ContentSceneSource.ContentRoot, root, deltas: true, scrambled: true);
        return root;
    });

    public static string AppPackage => Path.Combine(s_root.Value, "v1", BuildLayout.APP_FOLDER, "Vessaro" + BuildLayout.APP_PACKAGE_EXTENSION);

    /// <summary>The folder a CDN serves at its root (v2 with its deltas).</summary>
    public static string CdnRoot => Path.Combine(s_root.Value, "v2", BuildLayout.CDN_FOLDER);
}
