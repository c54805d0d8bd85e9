/*
 * Tests how bundle names become file paths and how asset paths become a bundle and a stored path.
 * Lookups prefer the writable folder to the package, and the last argument of GetAssetBundlePath
 * decides whether an earlier answer may be reused. Failures give an empty path or false and leave
 * an error in the captured log.
 */
using System.IO;
using Engine.Logging;
using PathResolverApi = XAssetsManager.PathResolver.PathResolver;

namespace XAssetsManager.Tests.PathResolver;

public sealed class PathResolverTests
{
    [Fact]
    public void The_writable_copy_wins_and_a_package_hit_is_looked_up_again_when_asked()
    {
        using var world = new AssetWorld()
            .Bundle("Both.ab", BundlePlace.Persistent, new[] { "A" })
            .Bundle("Late.ab", BundlePlace.Package, new[] { "B" })
            .Build();
        var both = PathResolverApi.GetAssetBundlePath("BOTH.ab", false, true);
        Assert.Equal(Path.Combine(PathResolverApi.PersistentAssetBundlePath, "both.ab"), both);

        var late = PathResolverApi.GetAssetBundlePath("Late.ab", false, true);
        Assert.StartsWith(PathResolverApi.StreamingAssetsBundlePath, late);
        Assert.StartsWith("jar:file://", late);
        // The writable copy appears after the package path was handed out. Without a fresh lookup
        // the old package path is still returned; with one, the new file wins.
        File.WriteAllBytes(Path.Combine(world.PersistentBundles, "late.ab"), new byte[] { 1 });
        Assert.Equal(late, PathResolverApi.GetAssetBundlePath("late.AB", false, false));
        Assert.Equal(Path.Combine(PathResolverApi.PersistentAssetBundlePath, "late.ab"), PathResolverApi.GetAssetBundlePath("Late.ab", false, true));
    }

    /// <summary>
    /// The names climb out directly, climb out after entering a folder, start at the root, or
    /// contain an empty segment; each must be refused with a logged error.
    /// </summary>
    [Theory]
    [InlineData("../outside.ab")]
    [InlineData("a/../../x.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b.ab")]
    public void Names_that_leave_the_bundle_root_give_no_path(string name)
    {
        using var world = new AssetWorld().Bundle("a.ab", BundlePlace.Persistent, new[] { "A" }).Build();
        Assert.Equal(string.Empty, PathResolverApi.GetAssetBundlePath(name, true, false));
        Assert.True(world.Log.Contains(LogLevel.Error, "bundle name leaves the bundle root"));
    }

    [Fact]
    public void Resolve_maps_asset_paths_and_reports_empty_or_unknown_ones()
    {
        using var world = new AssetWorld().Bundle("a.ab", BundlePlace.Persistent, new[] { "Assets/X|Assets/X.txt" }).Build();
        Assert.True(PathResolverApi.Resolve(world.Imp, "assets/x", out var ab, out var stored, true));
        Assert.Equal("a.ab", ab);
        Assert.Equal("Assets/X.txt", stored);
        // An empty path and an unknown one both return false, and the log message tells them
        // apart.
        Assert.False(PathResolverApi.Resolve(world.Imp, string.Empty, out _, out _, true));
        Assert.True(world.Log.Contains(LogLevel.Error, "[XAsset]:input file path is empty or null"));
        Assert.False(PathResolverApi.Resolve(world.Imp, "Assets/Nope", out _, out _, true));
        Assert.True(world.Log.Contains(LogLevel.Error, "Resolve error : Assets/Nope \n resolve : 1. check config, 2. path incorrect"));
    }
}
