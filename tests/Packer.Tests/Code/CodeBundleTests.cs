/*
 * Checks the code part of a build: modules are compiled from source, signed, and packed into a
 * bundle inside the app package. Description writes a tiny project and its content under m_root,
 * Options selects the output folder and key, and the tests open the finished package with
 * PackagedBundle and AppSettings. The bundle and the public key are read from the same package, as
 * an installed app would have them, so a mismatch between signing and settings shows up.
 */
using System;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Text.Json;
using Brindle.Logic;
using Engine.Assets;
using Engine.Bundles;
using Engine.CodeLoading;
using Engine.Hosting;
using Packer.Build;
using Packer.Code;
using Packer.Description;

namespace Packer.Tests.Code;

public sealed class CodeBundleTests : IDisposable
{
    /// <summary>
    /// Relative to bundles/, which is put in front inside the app package.
    /// </summary>
    private const string BUNDLE = "code/gamecode.ab";

    private readonly string m_root = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void Modules_and_metadata_images_ship_signed_and_the_app_carries_the_public_key()
    {
        var key = Path.Combine(m_root, "keys", "code.pem");
        CodeSigner.EnsureDevelopmentKey(key);
        var result = PackBuilder.Build(Description("public static class Entry { public static int Answer => 42; }"), Options("out", key));

        var publicKey = AppSettings(result.AppPackagePath!)[CodeSignature.PUBLIC_KEY_SETTING];
        using var host = new HeadlessHost();
        var bundle = AssetBundle.LoadFromMemory(PackagedBundle(result.AppPackagePath!))!;
        // Signatures sit beside their images under the same name plus a suffix; filtering them out
        // leaves the images to be matched and verified.
        var images = bundle.GetAllAssetNames().Where(n => !n.EndsWith(CodeSignature.SIGNATURE_SUFFIX, StringComparison.Ordinal)).ToList();
        // Expected are the one compiled module and the metadata images named by GameStartup, with
        // nothing extra. Both sides are sorted ordinally because bundle order does not matter
        // here.
        Assert.Equal(
            new[] { GameStartup.CODE_FOLDER + "Demo.dll.bytes" }.Concat(GameStartup.MetadataModules.Select(GameStartup.MetadataPath)).Order(StringComparer.Ordinal),
            images.Order(StringComparer.Ordinal));
        foreach (var image in images)
        {
            var bytes = bundle.LoadAsset<TextAsset>(image)!.Bytes;
            // Verification uses the key from the app's own settings, not the key file, so it also
            // proves that the right public half was shipped.
            Assert.True(CodeSignature.Verify(bytes, bundle.LoadAsset<TextAsset>(image + CodeSignature.SIGNATURE_SUFFIX)!.Bytes, publicKey), image);
            Assert.Equal(LoadImageResult.OK, CodeRuntime.For(host.Runtime).LoadMetadataImage(bytes, MetadataImageMode.SuperSet));
        }

        Assert.Equal("Demo", CodeRuntime.ReadModuleName(bundle.LoadAsset<TextAsset>(GameStartup.CODE_FOLDER + "Demo.dll.bytes")!.Bytes));
        bundle.Unload(true);
    }

    [Fact]
    public void Rebuilding_unchanged_code_with_the_same_key_gives_the_same_bytes_and_no_key_means_a_development_key()
    {
        var description = Description("public static class Entry { }");
        var first = PackBuilder.Build(description, Options("a", null));
        // Both builds go to folder a without a key path, so the second finds the development key
        // the first left there. A fresh key for each build would change the signatures.
        var second = PackBuilder.Build(Description("public static class Entry { }"), Options("a", null));
        Assert.True(File.Exists(Path.Combine(m_root, "a", CodeSigner.DEVELOPMENT_KEY_FILE)));
        Assert.Equal(PackagedBundle(first.AppPackagePath!), PackagedBundle(second.AppPackagePath!));

        // Another output folder makes its own key, whose code the first app would refuse.
        var other = PackBuilder.Build(Description("public static class Entry { }"), Options("b", null));
        Assert.NotEqual(AppSettings(first.AppPackagePath!)[CodeSignature.PUBLIC_KEY_SETTING], AppSettings(other.AppPackagePath!)[CodeSignature.PUBLIC_KEY_SETTING]);
    }

    [Theory]
    [InlineData("compile", "code module Demo does not compile")]
    [InlineData("key-file", "signing key is not an ECDSA P-256 private key in PEM form")]
    [InlineData("no-key", "signing key not found")]
    [InlineData("setting", "is not the public half of the signing key")]
    [InlineData("no-modules", "the code section lists no modules")]
    public void Bad_code_input_fails_the_build_with_one_clear_first_line(string fault, string message)
    {
        // Starts from a valid key, so in each case the fault introduced below is the sole reason
        // for the build to fail.
        var key = Path.Combine(m_root, "code.pem");
        CodeSigner.EnsureDevelopmentKey(key);
        var description = Description(fault == "compile" ? "public static class Entry { int Broken( }" : "public static class Entry { }");
        switch (fault)
        {
            case "key-file":
                File.WriteAllText(key, "not a key");
                break;
            case "no-key":
                // A path that is given but does not exist is an error. A development key is made
                // only when the path is null, so a mistyped path cannot silently switch keys.
                key = Path.Combine(m_root, "missing.pem");
                break;
            case "setting":
                // Puts the public half of an unrelated key into the settings. An app built this
                // way would refuse its own code, so the build has to stop.
                using (var otherKey = CodeSignature.CreateKey())
                {
                    description.App.Settings[CodeSignature.PUBLIC_KEY_SETTING] = CodeSignature.ExportPublicKey(otherKey);
                }

                break;
            case "no-modules":
                description.Code!.Modules.Clear();
                break;
        }

        var error = Assert.Throws<PackException>(() => PackBuilder.Build(description, Options("out", key)));
        // Further lines may follow, so the check takes the first line alone: the summary must
        // stand there.
        Assert.Contains(message, error.Message.Split('\n')[0], StringComparison.Ordinal);
        // A failed build must not leave an app folder behind.
        Assert.False(Directory.Exists(Path.Combine(m_root, "out", BuildLayout.APP_FOLDER)));
    }

    /// <summary>
    /// Sources lie outside the content folder, and ../src/Demo is resolved from the folder of
    /// SourcePath. Calling this again overwrites the same files, so a description made earlier then
    /// refers to the new source.
    /// </summary>
    private PackDescription Description(string source)
    {
        var content = Path.Combine(m_root, "content");
        PackerFixture.Write(content, "Assets/Texts/a.txt", "a");
        PackerFixture.Write(m_root, "src/Demo/Entry.cs", source);
        PackerFixture.Write(m_root, "src/Demo/Demo.csproj", "<Project Sdk=\"Microsoft.NET.Sdk\" />");
        // Not valid C# on purpose: the builds can succeed only if the obj folder is kept out of
        // compilation.
        PackerFixture.Write(m_root, "src/Demo/obj/Stale.cs", "this is not C#");
        return new PackDescription
        {
            SourcePath = Path.Combine(content, "pack.json"),
            Bundles = { new BundleDescription { Name = "texts.ab", Assets = { "Assets/Texts/" } } },
            Packages = { new PackageDescription { Tag = 0, Path = "packages/base.zip", Folders = { "bundles/" } } },
            Code = new CodeDescription { Bundle = BUNDLE, Modules = { new CodeModuleDescription { Project = "../src/Demo" } } },
        };
    }

    /// <summary>
    /// A null key asks for the development key in the output folder; tests that need a certain key
    /// pass its path.
    /// </summary>
    private BuildOptions Options(string output, string? key)
        => new() { OutputRoot = Path.Combine(m_root, output), Targets = BuildTargets.App, SigningKeyPath = key };

    private static byte[] PackagedBundle(string appPackage)
    {
        using var zip = ZipFile.OpenRead(appPackage);
        using var stream = zip.GetEntry("assets/bundles/" + BUNDLE)!.Open();
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Reads the settings object of app.json into a dictionary. A missing settings property, or a
    /// name that occurs twice, throws and fails the test.
    /// </summary>
    private static System.Collections.Generic.Dictionary<string, string> AppSettings(string appPackage)
    {
        using var zip = ZipFile.OpenRead(appPackage);
        using var stream = zip.GetEntry("app.json")!.Open();
        var json = JsonDocument.Parse(stream);
        return json.RootElement.GetProperty("settings").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }
}
