/*
 * Checks how a build packs a path map: a JSON source has to come out in the form the game reads, a
 * map already in that form is kept, and a source that is not a map of strings stops the build.
 * Tests write content files, Description() describes them, and ReadBack() builds the bundle, opens
 * it under a headless host and reads the map through AssetLoadBridge. That bridge is static state,
 * so ReadBack() sets it and clears it again.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Bundles;
using Engine.Core;
using Engine.Hosting;
using GameBridge.AssetLoadBridge;
using GameBridge.Common;
using Packer.Build;
using Packer.Description;

namespace Packer.Tests.Processing;

public sealed class TextAssetProcessorTests : IDisposable
{
    /// <summary>
    /// Serves both as the file's path below the content folder and as the asset name listed in the
    /// bundle.
    /// </summary>
    private const string PATH_MAP = "BrindleData/pathConfig.bytes";
    private readonly string m_content = PackerFixture.NewTempFolder();
    private readonly string m_out = PackerFixture.NewTempFolder();

    public void Dispose()
    {
        Directory.Delete(m_content, recursive: true);
        Directory.Delete(m_out, recursive: true);
    }

    /// <summary>The game's asset service over one opened bundle: loads by path and type, gives nothing back.</summary>
    private sealed class BundleService(AssetBundle bundle) : IAssetLoadBridge
    {
        /// <summary>
        /// Reading back goes through LoadAssetImmediately; an asynchronous request is answered at
        /// once with false and null, so a caller waiting for the callback is not left hanging.
        /// </summary>
        public void LoadAssetAsync(Type type, string assetPath, AssetLoadCompelete? onLoadDone) => onLoadDone?.Invoke(false, null);

        public Engine.Core.Object? LoadAssetImmediately(Type type, string assetPath, GameObject? parent) => bundle.LoadAsset(assetPath, type);

        public void DestroyAsset(Engine.Core.Object? asset)
        {
        }

        public void LoadSceneAsync(string sceneName, Action<float>? loadProgress, Action? loadDone)
        {
        }

        public void UnloadScene(string sceneName)
        {
        }

        public void CleanInvalidAsset()
        {
        }
    }

    [Fact]
    public void A_path_map_written_as_JSON_is_packed_in_the_form_the_game_reads_and_other_text_stays_as_it_is()
    {
        // The comment and the trailing comma are outside strict JSON, so the packer has to
        // tolerate both; the Chinese key shows that non-ASCII text survives the conversion.
        PackerFixture.Write(m_content, PATH_MAP, "{ // logical path to asset path\n \"ui/main\": \"Assets/UI/Main.prefab\", \"关卡/一\": \"Assets/Levels/1.bytes\", }");
        // Also JSON, but not the path map, so it must come back character for character.
        PackerFixture.Write(m_content, "Assets/a.txt", "{ \"left\": \"as it is\" }");
        var map = ReadBack();
        Assert.Equal(new Dictionary<string, string> { ["ui/main"] = "Assets/UI/Main.prefab", ["关卡/一"] = "Assets/Levels/1.bytes" }, map.PathMap);
        Assert.Equal("{ \"left\": \"as it is\" }", map.Other);

        // A map already in the object-stream form is kept byte for byte.
        var stream = PathMapWriter.Write(new Dictionary<string, string> { ["a"] = "b" });
        File.WriteAllBytes(Path.Combine(m_content, PATH_MAP), stream);
        Assert.Equal(new Dictionary<string, string> { ["a"] = "b" }, ReadBack().PathMap);
    }

    /// <summary>
    /// A repeated key is an error rather than last one wins, and a null value is reported by its
    /// entry name. The last row is written as the five bytes 0 1 0 0 0 and is expected to fail as
    /// an unreadable path map, not as bad JSON.
    /// </summary>
    [Theory]
    [InlineData("[\"not\", \"a map\"]", "JSON object of strings")]
    [InlineData("{ \"a\": 1 }", "JSON object of strings")]
    [InlineData("{ \"a\": \"b\", \"a\": \"c\" }", "JSON object of strings")]
    [InlineData("{ \"a\": null }", "entry 'a' has no value")]
    [InlineData("null", "not null")]
    [InlineData("\0\u0001\0\0\0", "not a readable path map")]
    public void A_path_map_that_is_not_a_map_of_strings_fails_the_build_naming_the_file(string source, string message)
    {
        PackerFixture.Write(m_content, PATH_MAP, source);
        PackerFixture.Write(m_content, "Assets/a.txt", "text");
        var error = Assert.Throws<PackException>(() => PackBuilder.Build(Description(), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn }));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
        // The message is expected to use the platform's directory separator, unlike PATH_MAP with
        // its forward slash.
        Assert.Contains(Path.Combine("BrindleData", "pathConfig.bytes"), error.Message, StringComparison.Ordinal);
    }

    private (Dictionary<string, string>? PathMap, string Other) ReadBack()
    {
        var result = PackBuilder.Build(Description(), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        // Declared before the bundle is loaded and disposed on leaving the method, after the
        // finally block has unloaded the bundle.
        using var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(result.CdnFolder!, "Total/bundles/data.ab"))!;
        AssetLoadBridge.SetBridge(new BundleService(bundle));
        try
        {
            // Both values are taken while the bundle is still loaded, since the finally block runs
            // after this expression.
            return (AssetLoadBridge.GetPathMap(), bundle.LoadAsset<Engine.Assets.TextAsset>("Assets/a.txt")!.Text);
        }
        finally
        {
            // Cleared even when a read fails, so later code does not reach an unloaded bundle
            // through the static bridge.
            AssetLoadBridge.SetBridge(null);
            bundle.Unload(true);
        }
    }

    private PackDescription Description()
    {
        PackerFixture.Write(m_content, "Assets/P.scene", "{\"objects\":[]}");
        // SourcePath is the one link to m_content, so the relative names below can be found just
        // through its folder. The pack.json it names is not written by this class.
        return new PackDescription
        {
            SourcePath = Path.Combine(m_content, "pack.json"),
            Bundles = { new BundleDescription { Name = "data.ab", Assets = { PATH_MAP, "Assets/a.txt" } } },
            PatchScene = new PatchSceneDescription { Source = "Assets/P.scene" },
            Packages = { new PackageDescription { Tag = 0, Path = "packages/base.zip", Folders = { "bundles/", "res_patch_scene.ab" } } },
        };
    }
}
