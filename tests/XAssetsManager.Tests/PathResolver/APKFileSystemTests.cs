/*
 * Checks that a package with clashing bundle names is rejected when indexed, and that the failure
 * leaves no open handle on the zip.
 */
using System;
using System.IO;
using System.IO.Compression;
using XAssetsManager.PathResolver;

namespace XAssetsManager.Tests.PathResolver;

public sealed class APKFileSystemTests
{
    [Fact]
    public void A_package_whose_bundle_names_collide_fails_to_index_and_lets_go_of_the_file()
    {
        using var world = new AssetWorld();
        var zip = Path.Combine(world.Host.SandboxRoot, "dup.apk");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            archive.CreateEntry("assets/bundles/a.ab");
            archive.CreateEntry("a.ab");
        }

        world.Host.Runtime.Folders.AppPackagePath = zip;
        // First access builds the index, so the package path must be set before; both entries
        // reduce to a.ab.
        Assert.Throws<ArgumentException>(() => APKFileSystem.Instance);

        // Nothing may keep the package open after the failed index.
        using var exclusive = new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }
}
