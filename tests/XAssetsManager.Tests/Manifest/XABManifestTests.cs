/*
 * Covers the lookup tables that XABManifest builds from an XABConfig, and the configuration's own
 * serialisation and text dump. Config supplies a small valid configuration, which a test uses as
 * it is or damages in one place. The lists refer to each other by position: names, hashes,
 * checksums and bundle records share an index, and assets and dependencies point to it.
 */
using System;
using System.Collections.Generic;
using XAssetsManager.Manifest;

namespace XAssetsManager.Tests.Manifest;

public sealed class XABManifestTests
{
    /// <summary>
    /// Returns new objects on each call, so a test may change them freely. Bundle 1 has mixed case,
    /// a real path and a dependency on bundle 0, while bundle 0 has none of these, which gives both
    /// sides of most lookups.
    /// </summary>
    private static XABConfig Config() => new()
    {
        SharedABNames = new List<string> { "base.ab", "ui/Main.ab" },
        ShareABHashes = new List<string> { "h0", "h1" },
        ShareABCrc32s = new List<string> { "c0", "c1" },
        ABInfos = new List<XABInfo> { new(), new() { IndexDeps = new List<int> { 0 } } },
        AssetToABs = new List<XAssetToAB>
        {
            new() { AssetPath = "Assets/Base.txt", ABIndex = 0 },
            new() { AssetPath = "Assets/UI/Logo", RealAssetPath = "Assets/UI/Logo.png", ABIndex = 1 },
        },
        RemoteSetting = new RemoteSetting { URL = "http://127.0.0.1/b", RetryCount = 4 },
        EncryptedAB = true,
    };

    /// <summary>
    /// An asset can be found by its asset path or its real path, in any case, but the answers keep
    /// the spelling of the configuration: "assets/ui/LOGO" yields "ui/Main.ab". An asset without a
    /// real path resolves to its own path.
    /// </summary>
    [Fact]
    public void Lookups_ignore_case_and_real_paths_resolve_to_the_same_bundle()
    {
        var m = new XABManifest(Config());
        Assert.True(m.TryGetAssetBundle("assets/ui/LOGO", out var ab1));
        Assert.True(m.TryGetAssetBundle("Assets/UI/Logo.png", out var ab2));
        Assert.Equal("ui/Main.ab", ab1);
        Assert.Equal(ab1, ab2);
        Assert.Equal("Assets/UI/Logo.png", m.GetAssetRealPath("Assets/UI/Logo"));
        Assert.Equal("Assets/UI/Logo.png", m.GetAssetRealPath("assets/ui/logo.png"));
        Assert.Equal("Assets/Base.txt", m.GetAssetRealPath("Assets/Base.txt"));
        Assert.Equal(new[] { "base.ab" }, m.GetAllDependencies("UI/MAIN.AB"));
        Assert.True(m.ContainAssetBundle("ui/main.ab"));
        Assert.Equal("c1", m.GetAssetBundleCrc("UI/main.ab"));
        Assert.Equal("h1", m.GetAssetBundleHash("ui/main.ab"));
    }

    [Fact]
    public void Unknown_entries_and_bundles_without_dependencies_answer_the_defaults()
    {
        var m = new XABManifest(Config());
        Assert.False(m.TryGetAssetBundle("Assets/Nope", out var ab));
        Assert.Null(ab);
        // An unknown path comes back unchanged, so this result alone does not tell whether the
        // asset exists.
        Assert.Equal("Assets/Nope", m.GetAssetRealPath("Assets/Nope"));
        // base.ab is listed but has no dependencies, and the answer is false; a false result
        // therefore does not mean that the bundle is missing from the configuration.
        Assert.False(m.ContainAssetBundle("base.ab"));
        Assert.Null(m.GetAllDependencies("base.ab"));
        Assert.Null(m.GetAssetBundleCrc("nope.ab"));
        Assert.Null(m.GetAssetBundleHash("nope.ab"));
    }

    /// <summary>Every damage a configuration can carry aborts the build with the damaged-record error, naming what is wrong.</summary>
    [Theory]
    [InlineData("asset twice", "lists the asset ASSETS/BASE.TXT twice")]
    [InlineData("real path twice", "lists the asset assets/ui/logo.PNG twice")]
    [InlineData("bundle twice", "lists the bundle UI/MAIN.AB twice")]
    [InlineData("asset bundle index", "refers to bundle 7 of 2")]
    [InlineData("negative asset bundle index", "refers to bundle -1 of 2")]
    [InlineData("dependency index", "refers to bundle 2 of 2")]
    public void Duplicates_without_regard_to_case_and_bad_indices_abort_the_build(string damage, string message)
    {
        var c = Config();
        switch (damage)
        {
            case "asset twice":
                c.AssetToABs!.Add(new XAssetToAB { AssetPath = "ASSETS/BASE.TXT", ABIndex = 0 });
                break;
            case "real path twice":
                // This path differs only in case from the real path of the second asset, so asset
                // paths and real paths must share one set of unique keys.
                c.AssetToABs!.Add(new XAssetToAB { AssetPath = "assets/ui/logo.PNG", ABIndex = 0 });
                break;
            case "bundle twice":
                // The parallel lists grow together, so the repeated name is the only damage.
                c.SharedABNames!.Add("UI/MAIN.AB");
                c.ShareABHashes!.Add("h2");
                c.ShareABCrc32s!.Add("c2");
                c.ABInfos!.Add(new XABInfo());
                break;
            case "asset bundle index":
                c.AssetToABs![0].ABIndex = 7;
                break;
            case "negative asset bundle index":
                c.AssetToABs![0].ABIndex = -1;
                break;
            case "dependency index":
                // With two bundles the valid indices are 0 and 1, so 2 is the first one out of
                // range.
                c.ABInfos![1].IndexDeps!.Add(2);
                break;
        }

        var e = Assert.Throws<System.IO.InvalidDataException>(() => new XABManifest(c));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_configuration_gives_empty_tables()
    {
        // The lists are left unset here, so the build has to accept absent lists as well as empty
        // ones.
        var m = new XABManifest(new XABConfig());
        Assert.False(m.TryGetAssetBundle("x", out _));
    }

    [Fact]
    public void Configuration_round_trips_and_empty_lists_read_back_absent()
    {
        var c = Config();
        // An empty list is not kept apart from an absent one: it reads back as null, as do the
        // dependencies of the first bundle.
        c.ShareABHashes = new List<string>();
        var t = new DataTransfer();
        c.Serialize(t);
        var back = new XABConfig();
        back.Deserialize(new DataTransfer(t.Buffer));
        Assert.Equal(c.SharedABNames, back.SharedABNames);
        Assert.Null(back.ShareABHashes);
        Assert.Null(back.ABInfos![0].IndexDeps);
        Assert.Equal(new[] { 0 }, back.ABInfos[1].IndexDeps);
        Assert.Equal("Assets/UI/Logo.png", back.AssetToABs![1].RealAssetPath);
        Assert.Equal(4, back.RemoteSetting.RetryCount);
        Assert.True(back.EncryptedAB);
        // Dropping just the last byte must fail, which shows that reading uses the record to its
        // very end.
        Assert.ThrowsAny<IndexOutOfRangeException>(() => new XABConfig().Deserialize(new DataTransfer(t.Buffer[..^1])));
    }

    [Fact]
    public void Dump_lists_every_bundle_with_its_dependency_and_asset_lines()
    {
        var text = Config().ToString();
        // The text is compared exactly, including the trailing space after an asset without a real
        // path, the plain line feeds, and the asset numbering that starts again at 0 for each
        // bundle.
        Assert.Equal(
            "abconfig version:1\nAssetBundles Info:\n" +
            "ABName : base.ab\n    Hash : h0\n    Crc32 : c0\n    Dependencies : \n    Assets : \n        Asset_0 : Assets/Base.txt \n" +
            "ABName : ui/Main.ab\n    Hash : h1\n    Crc32 : c1\n    Dependencies : \n        Dependency_0 : base.ab\n    Assets : \n        Asset_0 : Assets/UI/Logo (Assets/UI/Logo.png)\n" +
            "Remote Settings : \n    URL: http://127.0.0.1/b\n    RetryCount: 4\nEncryptAB: True\n",
            text);
    }
}
