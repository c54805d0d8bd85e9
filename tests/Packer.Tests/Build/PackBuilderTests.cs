/*
 * Builds packs from the demo descriptions and from a small generated one, then reads the results
 * back as a client would: over HTTP, from the zip files, through the engine and through the asset
 * manager. The builder writes an app package, a CDN folder or both under an output root, which
 * here is a temp folder for each test case. SmallDescription writes the content for tests that
 * change a setting or break the input, and the read helpers open zips and decode the configuration
 * and catalog. Failure tests also check that a refused build leaves the earlier output and no
 * staging folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using DevServer;
using Engine.Checksums;
using Packer.Build;
using Packer.Description;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;
using XAssetsManager.Manifest;
using XAssetsManager.PathResolver;

namespace Packer.Tests.Build;

public sealed class PackBuilderTests : IDisposable
{
    /// <summary>
    /// Path of the demo pack below the server's root, which is the cdn folder of the output root;
    /// the catalog's file paths are appended to it.
    /// </summary>
    private const string CDN = "vessarores/android/";
    private readonly string m_out = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_out, recursive: true);

    [Fact]
    public async Task Demo_v1_app_and_v2_cdn_read_back_and_every_hash_matches_the_served_bytes()
    {
        // Version 1 plays the installed app and version 2 the update on the CDN, so each is built
        // for just that target into the same output root.
        var v1 = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(1)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.App });
        var v2 = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(2)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        Assert.Empty(Directory.GetDirectories(m_out, ".staging-*"));

        // The shipped catalog and the served one read back to the same records and bytes.
        using var apk = ZipFile.OpenRead(v1.AppPackagePath!);
        var shippedCatalog = ReadEntry(apk, "assets/res_patch_catalog.bin");
        var servedCatalog = File.ReadAllBytes(Path.Combine(v2.CdnFolder!, "res_patch_catalog.bin"));
        Assert.Equal(v1.Catalog.ToString(), ResPatchCatalog.FromBytes(shippedCatalog).ToString());
        // Decoding and encoding again must give the same bytes, which shows that the catalog
        // format loses nothing on the way.
        Assert.Equal(servedCatalog, Reencode(ResPatchCatalog.FromBytes(servedCatalog)));
        var c1 = ResPatchCatalog.FromBytes(shippedCatalog);
        var c2 = v2.Catalog;

        using var server = DevServerHost.Start(new DevServerOptions { CdnRoot = Path.Combine(m_out, "cdn") });
        using var http = new HttpClient();
        foreach (var r in c2.ResInfoList!)
        {
            var bytes = await http.GetByteArrayAsync(server.BaseUrl + CDN + "Total/" + r.FilePath);
            // Size, CRC-32 and MD5 describe the bytes as served, so they are computed from the
            // response and not from the source files.
            Assert.Equal(r.Size, (uint)bytes.Length);
            Assert.Equal(r.Hash, Crc32.Append(0, bytes));
            Assert.Equal(r.MD5, Convert.ToHexStringLower(MD5.HashData(bytes)));
        }

        // A split package is replaced by its volumes, because those are what is served; an unsplit
        // one stands for itself. The compressed files for partial updates are checked in the same
        // way.
        var archives = c2.ResPkgInfoList!.SelectMany(p => p.ResPkgVolumeInfoList?.Cast<IFileInfo>() ?? new IFileInfo[] { p })
            .Concat(c2.ResCompressedFileInfoList!).ToList();
        foreach (var a in archives)
        {
            var bytes = await http.GetByteArrayAsync(server.BaseUrl + CDN + a.FilePath);
            Assert.Equal(a.Size, (uint)bytes.Length);
            Assert.Equal(a.Hash, Crc32.Append(0, bytes));
        }

        // The art package is split; its volumes are whole zips that together hold exactly its files.
        var art = c2.ResPkgInfoList!.Single(p => p.TagIndex == 1);
        Assert.True(art.ResPkgVolumeInfoList!.Count >= 2);
        var inVolumes = art.ResPkgVolumeInfoList.SelectMany(v => EntryNames(Path.Combine(v2.CdnFolder!, v.FilePath))).ToList();
        // Both sides are sorted, so the order of files in the volumes is free, but a file left out
        // or packed twice fails.
        Assert.Equal(art.ResInfoIndexList!.Select(i => c2.ResInfoList![i].FilePath).Order(), inVolumes.Order());
        // Summed as long, so that adding the volume sizes cannot overflow 32 bits.
        Assert.Equal(art.ResPkgVolumeInfoList.Sum(v => (long)v.RawSize), art.RawSize);
        // Once split, the package's own path has no file; just the volumes are written.
        Assert.False(File.Exists(Path.Combine(v2.CdnFolder!, "packages/art.zip")));

        // Every file is in one package; a compressed file groups files of a package for partial updates.
        var inPackages = c2.ResPkgInfoList!.SelectMany(p => p.ResInfoIndexList!).ToList();
        // The sorted indexes must read 0, 1, 2 up to the count less one, so a file in no package
        // and a file in two both fail.
        Assert.Equal(Enumerable.Range(0, c2.ResInfoList!.Count), inPackages.Order());
        var config = Assert.Single(c2.ResCompressedFileInfoList!);
        // Subset takes the larger set first: the files grouped in the compressed file must lie
        // within the package tagged 0.
        Assert.Subset(c2.ResPkgInfoList!.Single(p => p.TagIndex == 0).ResInfoIndexList!.ToHashSet(), config.ResInfoIndexList!.ToHashSet());

        // Between the versions files change, stay and appear.
        string? Md5(ResPatchCatalog c, string path) => c.ResInfoList!.SingleOrDefault(r => r.FilePath == path)?.MD5;
        Assert.NotEqual(Md5(c1, "bundles/common/texts.ab"), Md5(c2, "bundles/common/texts.ab"));
        Assert.NotEqual(Md5(c1, "bundles/art/bg_sea.ab"), Md5(c2, "bundles/art/bg_sea.ab"));
        Assert.Equal(Md5(c1, "bundles/common/ui.ab"), Md5(c2, "bundles/common/ui.ab"));
        Assert.Equal(Md5(c1, "bundles/art/bg_forest.ab"), Md5(c2, "bundles/art/bg_forest.ab"));
        // The patch scene itself is patched: v2 brings a new scene version and a changed tip.
        Assert.NotEqual(Md5(c1, "res_patch_scene.ab"), Md5(c2, "res_patch_scene.ab"));
        Assert.Null(Md5(c1, "bundles/art/bg_snow.ab"));
        Assert.NotNull(Md5(c2, "bundles/art/bg_snow.ab"));
    }

    [Fact]
    public void App_package_ships_every_file_outside_the_child_packages_with_its_list()
    {
        // Just the app target is asked for; the last check relies on this, as no cdn folder may
        // appear.
        var result = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(1)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.App });
        using var apk = ZipFile.OpenRead(result.AppPackagePath!);
        var list = JsonSerializer.Deserialize<ParentFileListData>(ReadEntry(apk, "resources/parent_file_list.json"))!;
        Assert.Equal(1, list.Version);
        var names = list.Items!.Select(i => i.Name).ToList();
        Assert.Contains("bundles/abconfig.ab", names);
        Assert.Contains("res_patch_scene.ab", names);
        Assert.NotNull(apk.GetEntry("resources/LaunchScene.scene"));
        Assert.NotNull(apk.GetEntry("resources/launch/publisher_logo.png"));
        Assert.Contains("bundles/common/texts.ab", names);
        Assert.Contains("bundles/config/game.ab", names);
        // The art and levels bundles belong to child packages, so they are left to be downloaded
        // and must not be in the shipped list.
        Assert.DoesNotContain(names, n => n.StartsWith("bundles/art/", StringComparison.Ordinal) || n.StartsWith("bundles/levels/", StringComparison.Ordinal));
        foreach (var item in list.Items!)
        {
            // List names leave out the assets/ folder of the package. Length is the uncompressed
            // size, so the listed size is that of the file once read, whatever the zip
            // compression.
            Assert.Equal(item.Size, apk.GetEntry("assets/" + item.Name)!.Length);
        }

        var manifest = JsonDocument.Parse(ReadEntry(apk, "app.json")).RootElement;
        Assert.Equal("Vessaro", manifest.GetProperty("product").GetString());

        // The runtime finds the list as a built-in resource of the mounted package.
        using var host = new Engine.Hosting.HeadlessHost();
        // The package has to be mounted before Init, which reads the list as a resource of the
        // running app.
        Engine.Storage.AppPackage.Mount(host.Runtime, result.AppPackagePath!);
        var shipped = new ParentFileList();
        shipped.Init();
        Assert.True(shipped.Valid);
        Assert.Equal(list.Items!.Sum(i => i.Size), shipped.TotalSize);
        // The lookup takes the path inside the package and answers the name without the assets/
        // prefix.
        Assert.Equal("res_patch_scene.ab", shipped.TryGet("assets/res_patch_scene.ab"));
        Assert.False(Directory.Exists(Path.Combine(m_out, "cdn")));
    }

    [Fact]
    public void Configuration_lists_bundles_with_crc_hash_key_and_dependencies()
    {
        var result = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(2)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        var total = Path.Combine(result.CdnFolder!, "Total");
        var config = ReadConfig(Path.Combine(total, "bundles/abconfig.ab"));
        var manifest = new XABManifest(config);
        Assert.True(config.EncryptedAB);
        // The asset path is asked in mixed case on purpose: the lookup must find it regardless of
        // letter case.
        Assert.Equal("prefabs/hero.ab", manifest.TryGetAssetBundle("assets/prefabs/HERO.prefab", out var bundle) ? bundle : null);
        Assert.Equal(new[] { "common/ui.ab" }, manifest.GetAllDependencies("prefabs/hero.ab"));
        // A bundle without dependencies answers null, not an empty list, so callers have to check
        // for it.
        Assert.Null(manifest.GetAllDependencies("common/ui.ab"));

        // Names, CRCs and hashes are parallel lists: one index describes one bundle. Files on disk
        // have lower-case names, hence the conversion.
        for (var i = 0; i < config.SharedABNames!.Count; i++)
        {
            var stored = File.ReadAllBytes(Path.Combine(total, "bundles", config.SharedABNames[i].ToLowerInvariant()));
            // The CRC covers the stored, scrambled bytes, while the hash below covers the plain
            // ones. The x2 format pads to two digits only, so a CRC of 0x0000ABCD is written as
            // "abcd".
            Assert.Equal(Crc32.Append(0, stored).ToString("x2", System.Globalization.CultureInfo.InvariantCulture), config.ShareABCrc32s![i]);
            // The bundle is scrambled with its hash string; unscrambled it is a bundle whose MD5 is that hash.
            var plain = (byte[])stored.Clone();
            // Apply changes the array in place and, with the same key from offset 0, undoes the
            // scrambling, so it works on a copy.
            ScrambleAt.Apply(plain, 0, Encoding.UTF8.GetBytes(config.ShareABHashes![i]));
            Assert.Equal(config.ShareABHashes[i], Convert.ToHexStringLower(MD5.HashData(plain)));
            using var zip = new ZipArchive(new MemoryStream(plain), ZipArchiveMode.Read);
            Assert.NotNull(zip.GetEntry("bundle.json"));
        }
    }

    [Fact]
    public void The_engine_opens_the_built_bundles_and_their_assets()
    {
        var result = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(1)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        var total = Path.Combine(result.CdnFolder!, "Total");
        using var host = new Engine.Hosting.HeadlessHost();

        // The configuration bundle opens straight from its file with no key, as it must: it holds
        // the hashes needed to open the scrambled ones.
        var configBundle = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(total, "bundles/abconfig.ab"))!;
        var record = configBundle.LoadAsset<Engine.Assets.TextAsset>("Assets/abconfig.bytes")!.Bytes;
        // The bytes are taken from the asset before this unload, which also discards the assets
        // loaded from the bundle.
        configBundle.Unload(true);
        var config = new XABConfig();
        config.Deserialize(new DataTransfer((byte[])record.Clone(), null));

        // Scrambled bundles open through the asset manager's own descrambling stream.
        var streams = new List<Stream>();
        Engine.Bundles.AssetBundle Open(string name)
        {
            // The key is the bundle's own hash, found at the index of its name. The name must
            // match the list exactly, as an index of -1 would throw.
            var stream = new XAssetsManager.PathResolver.ABStream(Path.Combine(total, "bundles", name), config.ShareABHashes![config.SharedABNames!.IndexOf(name)]);
            streams.Add(stream);
            return Engine.Bundles.AssetBundle.LoadFromStream(stream)!;
        }

        var texts = Open("common/texts.ab");
        Assert.StartsWith("Welcome", texts.LoadAsset<Engine.Assets.TextAsset>("Assets/Texts/news.txt")!.Text, StringComparison.Ordinal);
        // Opened ahead of prefabs/hero.ab, which lists this bundle as its dependency in the
        // version 2 configuration.
        var ui = Open("common/ui.ab");
        Assert.Equal(64, ui.LoadAsset<Engine.Assets.Texture2D>("Assets/Textures/UI/logo.png")!.Width);
        var hero = Open("prefabs/hero.ab").LoadAsset<Engine.Core.GameObject>("Assets/Prefabs/Hero.prefab")!;
        Assert.Equal("Hero", hero.Name);

        var scene = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(total, "res_patch_scene.ab"))!;
        Assert.Equal(new[] { "Assets/ResPackerConfigurations/ResPatchScene.scene" }, scene.GetAllScenePaths());
        // Bundles are unloaded first and their streams disposed afterwards, so no open bundle is
        // left on a closed stream.
        foreach (var bundle in Engine.Bundles.AssetBundle.GetAllLoadedAssetBundles())
        {
            bundle.Unload(true);
        }

        streams.ForEach(s => s.Dispose());
    }

    [Fact]
    public void Same_input_builds_the_same_bytes_and_an_unsplit_package_has_no_volumes()
    {
        var content = PackerFixture.NewTempFolder();
        try
        {
            var description = SmallDescription(content);
            description.Scramble = false;
            // One description object is built twice into separate folders, so the test also shows
            // that the first build leaves nothing in it that changes the second.
            var first = PackBuilder.Build(description, new BuildOptions { OutputRoot = Path.Combine(m_out, "a"), Targets = BuildTargets.Cdn });
            var second = PackBuilder.Build(description, new BuildOptions { OutputRoot = Path.Combine(m_out, "b"), Targets = BuildTargets.Cdn });
            foreach (var file in Directory.GetFiles(first.CdnFolder!, "*", SearchOption.AllDirectories))
            {
                // Files are paired by relative path; one that the second build did not write makes
                // the read throw.
                Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(Path.Combine(second.CdnFolder!, Path.GetRelativePath(first.CdnFolder!, file))));
            }

            // The content is a few small texts, far below the 1 MiB volume size, so the package
            // stays whole and its volume list is null.
            var package = Assert.Single(first.Catalog.ResPkgInfoList!);
            Assert.Null(package.ResPkgVolumeInfoList);
            Assert.True(File.Exists(Path.Combine(first.CdnFolder!, "packages/base.zip")));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Stored_bundle_entries_are_a_choice_of_the_description(bool store, bool expectStored)
    {
        var content = PackerFixture.NewTempFolder();
        try
        {
            var description = SmallDescription(content);
            // Without scrambling the bundle file is a plain zip, which the test can open directly.
            description.Scramble = false;
            description.StoreBundleEntries = store;
            // Replaces the short text with 4000 equal letters, which deflate shrinks greatly, so
            // equal lengths can only mean a stored entry.
            PackerFixture.Write(content, "Assets/a.txt", new string('a', 4000));
            var result = PackBuilder.Build(description, new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
            using var zip = ZipFile.OpenRead(Path.Combine(result.CdnFolder!, "Total/bundles/base/texts.ab"));
            var data = zip.Entries.Where(e => e.FullName.StartsWith("data/", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(data);
            Assert.All(data, e => Assert.Equal(expectStored, e.Length == e.CompressedLength));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData("escape", "escapes the content root", "../outside.txt")]
    [InlineData("case", "letter case", "Assets/A.txt")]
    [InlineData("missing", "missing source file", "none.txt")]
    [InlineData("huge", "4 GiB", "huge.bin")]
    [InlineData("bundle-escape", "escapes the content root", "../x.ab")]
    [InlineData("loose", "in no package", "bundles/abconfig.ab")]
    [InlineData("remote", "base address", "http://cdn/bundles/{0}")]
    public void Bad_input_names_the_path_and_leaves_the_output_untouched(string fault, string message, string path)
    {
        var content = PackerFixture.NewTempFolder();
        try
        {
            var description = SmallDescription(content);
            // A good build comes first, so there is output to protect; its catalog bytes are
            // compared after the failed build.
            var good = PackBuilder.Build(description, new BuildOptions { OutputRoot = m_out });
            var before = File.ReadAllBytes(Path.Combine(good.CdnFolder!, "res_patch_catalog.bin"));
            var bundle = description.Bundles[0];
            switch (fault)
            {
                case "escape":
                    bundle.Assets.Add("../outside.txt");
                    break;
                case "case":
                    // Differs only in letter case from Assets/a.txt in the first bundle. It goes
                    // into another bundle, so the clash has to be found across bundles.
                    PackerFixture.Write(content, "Assets/A.txt", "upper");
                    description.Bundles.Add(new BundleDescription { Name = "other.ab", Assets = { "Assets/A.txt" } });
                    break;
                case "missing":
                    bundle.Assets.Add("Assets/none.txt");
                    break;
                case "huge":
                    using (var f = new FileStream(Path.Combine(content, "Assets/huge.bin"), FileMode.Create))
                    {
                        // 4L << 30 is 4294967296, one more than a uint size can hold; with an int
                        // the shift would give 0. SetLength sets the size without writing content,
                        // and the using block closes the file before the build reads it.
                        f.SetLength(4L << 30);
                    }

                    bundle.Assets.Add("Assets/huge.bin");
                    break;
                case "bundle-escape":
                    bundle.Name = "../x.ab";
                    break;
                case "remote":
                    // The setting takes a base address to which bundle names are appended, so one
                    // with a placeholder is refused.
                    description.Remote.URL = "http://cdn/bundles/{0}";
                    break;
                case "loose":
                    // Narrowed from bundles/ to bundles/base/, so the generated
                    // bundles/abconfig.ab no longer falls into a package.
                    description.Packages[0].Folders = new() { "bundles/base/", "res_patch_scene.ab" };
                    break;
            }

            var error = Assert.Throws<PackException>(() => PackBuilder.Build(description, new BuildOptions { OutputRoot = m_out }));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.Contains(path, error.Message, StringComparison.Ordinal);
            // The catalog of the good build must be unchanged, and no staging folder may stay
            // behind.
            Assert.Equal(before, File.ReadAllBytes(Path.Combine(good.CdnFolder!, "res_patch_catalog.bin")));
            Assert.Empty(Directory.GetDirectories(m_out, ".staging-*"));
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("inside")]
    public void A_symbolic_link_out_of_the_content_root_is_an_error_naming_both_paths(string kind)
    {
        var content = PackerFixture.NewTempFolder();
        var outside = PackerFixture.NewTempFolder();
        try
        {
            var description = SmallDescription(content);
            PackerFixture.Write(outside, "secret.txt", "outside bytes");
            string link, target;
            switch (kind)
            {
                case "file":
                    link = Path.Combine(content, "Assets/link.txt");
                    target = Path.Combine(outside, "secret.txt");
                    File.CreateSymbolicLink(link, target);
                    description.Bundles[0].Assets.Add("Assets/link.txt");
                    break;
                case "folder":
                    link = Path.Combine(content, "Assets/linked");
                    target = outside;
                    Directory.CreateSymbolicLink(link, outside);
                    description.Bundles[0].Assets.Add("Assets/linked/");
                    break;
                default:
                    link = Path.Combine(content, "Assets/same.txt");
                    // A relative target is resolved from the link's own folder, so this one points
                    // at Assets/a.txt inside the root. Such a link is allowed: the build must
                    // succeed, and the case returns before the error checks.
                    File.CreateSymbolicLink(link, "a.txt");
                    description.Bundles[0].Assets.Add("Assets/same.txt");
                    PackBuilder.Build(description, new BuildOptions { OutputRoot = m_out });
                    return;
            }

            var error = Assert.Throws<PackException>(() => PackBuilder.Build(description, new BuildOptions { OutputRoot = m_out }));
            Assert.Contains("links outside the content root", error.Message, StringComparison.Ordinal);
            Assert.Contains(link, error.Message, StringComparison.Ordinal);
            // The message gives the link and its target joined by an arrow, so a user can see
            // which entry leads out and where to.
            Assert.Contains(" -> " + target, error.Message, StringComparison.Ordinal);
            Assert.Empty(Directory.GetDirectories(m_out, ".staging-*"));
        }
        finally
        {
            // Recursive deletion removes a link itself and not what it points to, so the outside
            // folder is still there for the next line.
            Directory.Delete(content, recursive: true);
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_remote_base_address_reaches_the_configuration_and_gives_the_bundle_urls()
    {
        var content = PackerFixture.NewTempFolder();
        try
        {
            var description = SmallDescription(content);
            description.Remote.URL = "http://cdn/bundles/";
            var result = PackBuilder.Build(description, new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
            var config = ReadConfig(Path.Combine(result.CdnFolder!, "Total/bundles/abconfig.ab"));
            // The address must come back from the built configuration unchanged; the next step
            // hands it to the loader, which appends the bundle name to form the URL.
            Assert.Equal("http://cdn/bundles/", config.RemoteSetting.URL);
            XAssetsManager.RemoteLoadSystem.RemoteLoadSystem.URL_FORMAT = config.RemoteSetting.URL;
            Assert.Equal("http://cdn/bundles/base/texts.ab", XAssetsManager.RemoteLoadSystem.RemoteLoadSystem.GetURL("base/texts.ab"));
        }
        finally
        {
            // URL_FORMAT is static, so it is cleared even after a failure; otherwise later tests
            // in the process would see this address.
            XAssetsManager.RemoteLoadSystem.RemoteLoadSystem.URL_FORMAT = null;
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// Writes two assets and an empty scene, and describes one bundle with one package that covers
    /// all output. The bundle name has capitals on purpose, since output paths are lower case:
    /// Base/Texts.ab becomes bundles/base/texts.ab. SourcePath names a file that is not written;
    /// its folder is the content root. Callers may change the description before building.
    /// </summary>
    private static PackDescription SmallDescription(string content)
    {
        PackerFixture.Write(content, "Assets/a.txt", "lower");
        PackerFixture.Write(content, "Assets/b.json", "{\"b\":1}");
        PackerFixture.Write(content, "Assets/P.scene", "{\"objects\":[]}");
        return new PackDescription
        {
            SourcePath = Path.Combine(content, "pack.json"),
            Scramble = true,
            SplitVolumeSize = 1 << 20,
            Bundles = { new BundleDescription { Name = "Base/Texts.ab", Assets = { "Assets/a.txt", "Assets/b.json" } } },
            PatchScene = new PatchSceneDescription { Source = "Assets/P.scene" },
            Packages = { new PackageDescription { Tag = 0, Path = "packages/base.zip", Folders = { "bundles/", "res_patch_scene.ab" } } },
        };
    }

    /// <summary>
    /// Reads the configuration without the engine: bundle.json maps the asset path to the name of
    /// the zip entry with its data, and that entry is decoded. Works only on a bundle that is not
    /// scrambled, as the configuration bundle is.
    /// </summary>
    private static XABConfig ReadConfig(string bundlePath)
    {
        using var zip = ZipFile.OpenRead(bundlePath);
        using var index = JsonDocument.Parse(ReadEntry(zip, "bundle.json"));
        var entry = index.RootElement.GetProperty("assets").EnumerateArray().Single(a => a.GetProperty("path").GetString() == "Assets/abconfig.bytes").GetProperty("entry").GetString()!;
        var config = new XABConfig();
        config.Deserialize(new DataTransfer(ReadEntry(zip, entry), null));
        return config;
    }

    /// <summary>
    /// Serializes into a growing buffer and returns it, for comparison with the catalog file byte
    /// by byte.
    /// </summary>
    private static byte[] Reencode(ResPatchCatalog catalog)
    {
        using var transfer = new BinaryTransfer();
        catalog.Serialize(transfer);
        return transfer.Buffer;
    }

    /// <summary>
    /// The names are copied to a list before the archive closes, because a lazy query would
    /// otherwise run on a disposed zip.
    /// </summary>
    private static List<string> EntryNames(string zipPath)
    {
        using var zip = ZipFile.OpenRead(zipPath);
        return zip.Entries.Select(e => e.FullName).ToList();
    }

    /// <summary>
    /// Copied through a memory stream because a compressed entry's stream cannot tell its length. A
    /// name not in the archive fails with a null reference.
    /// </summary>
    private static byte[] ReadEntry(ZipArchive zip, string name)
    {
        using var s = zip.GetEntry(name)!.Open();
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }
}
