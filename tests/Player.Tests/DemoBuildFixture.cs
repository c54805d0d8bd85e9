/*
 * Builds the demo content when xUnit creates the fixture and offers the paths of the result to the
 * tests of the class. Sources are read from the repository's content folder, while output goes
 * under a temp root with a random name, which Dispose deletes with everything in it. Tests share
 * that output, so they must leave it unchanged.
 */
using System;
using System.IO;
using Engine.Testing;
using Packer.Build;

namespace Player.Tests;

/// <summary>One real demo build (app package and CDN folder) in a temp folder, shared by a test class.</summary>
public sealed class DemoBuildFixture : IDisposable
{
    public DemoBuildFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "player-demo-" + Guid.NewGuid().ToString("N")[..10]);
        ContentFolder = Path.Combine(RepoPaths.Root, "content");
        BuildFolder = Path.Combine(Root, "build");
        DemoBuild.Run(ContentFolder, BuildFolder);
    }

    public string Root { get; }

    public string ContentFolder { get; }

    public string BuildFolder { get; }

    public string CdnFolder => Path.Combine(BuildFolder, BuildLayout.CDN_FOLDER);

    public string SettingsFile => Path.Combine(ContentFolder, "setting.json");

    public string AppPackage => Path.Combine(BuildFolder, BuildLayout.APP_FOLDER, "Vessaro" + BuildLayout.APP_PACKAGE_EXTENSION);

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
