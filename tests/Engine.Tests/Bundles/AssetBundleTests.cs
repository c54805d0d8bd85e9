using System;
using System.IO;
using System.Linq;
using Engine.Assets;
using Engine.Bundles;
using Engine.Hosting;
using Engine.Logging;
using Engine.Storage;
using Engine.Testing;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_log = new();

    /// <summary>
    /// The sink is attached before any test body runs, so error counts cover everything the test
    /// does.
    /// </summary>
    public AssetBundleTests() => m_host.Runtime.Log.AddSink(m_log);

    public void Dispose()
    {
        // Tests may leave bundles open. They are unloaded with their assets while the host still
        // exists, so that a later test that expects an empty or single-entry list does not see
        // them.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles())
        {
            b.Unload(true);
        }

        m_host.Dispose();
    }

    private string WriteFile(AssetBundleWriter writer, string name)
    {
        var path = Path.Combine(m_host.SandboxRoot, name);
        writer.WriteToFile(path);
        return path;
    }

    [Fact]
    public void Every_kind_round_trips_by_path_and_by_short_name()
    {
        // The file name equals the name given to the writer, so the Name check below does not tell
        // which of the two is used.
        var bundle = AssetBundle.LoadFromFile(WriteFile(BundleFixtures.Mixed(), "ui.ab"));
        Assert.NotNull(bundle);
        Assert.Equal("ui.ab", bundle.Name);
        Assert.False(bundle.IsStreamedSceneBundle);
        Assert.Equal(5, bundle.GetAllAssetNames().Length);

        // The stored path is "Assets/Texts/Hello.txt", so this lookup must ignore case. The next
        // one uses the short name, which is the file name without folder or extension.
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("assets/texts/HELLO.txt")!.Text);
        Assert.Equal([1, 2, 3, 250], bundle.LoadAsset<TextAsset>("blob")!.Bytes);
        var logo = bundle.LoadAsset<Texture2D>("Logo")!;
        Assert.Equal((64, 32, "Logo"), (logo.Width, logo.Height, logo.Name));
        Assert.Equal(6, bundle.LoadAsset<Font>("Assets/Fonts/Main.ttf")!.FontBytes.Length);
        Assert.Contains("Plain", bundle.LoadAsset<Shader>("Plain")!.Source);

        // Any type, the wrong type, and a second load of the same asset.
        Assert.IsType<Texture2D>(bundle.LoadAsset("Logo"));
        // The asset exists but is a texture: a type mismatch gives null, just like a missing name.
        Assert.Null(bundle.LoadAsset<TextAsset>("Logo"));
        Assert.Same(logo, bundle.LoadAsset<Texture2D>("Logo"));
        Assert.True(bundle.Contains("LOGO"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        Assert.Equal(5, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets<Texture2D>());
        // Neither the wrong type nor the missing name above may log at error level; null is the
        // whole answer.
        Assert.DoesNotContain(m_log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_bundle_with_every_entry_stored_reads_the_same_and_one_changed_byte_stays_one_byte()
    {
        string Text(int version) => "{\"version\":" + version + ",\"rows\":\"" + new string('x', 5000) + "\"}";
        AssetBundleWriter Writer(int version) => new AssetBundleWriter("data.ab") { StoreEntries = true }.AddText("Assets/Data/a.json", Text(version));

        var path = WriteFile(Writer(1), "data.ab");
        using (var zip = System.IO.Compression.ZipFile.OpenRead(path))
        {
            Assert.All(zip.Entries.Where(e => e.FullName != AssetBundleIndex.ENTRY_NAME), e => Assert.Equal(e.Length, e.CompressedLength));
        }

        var bundle = AssetBundle.LoadFromFile(path);
        Assert.Equal(Text(1), bundle!.LoadAsset<TextAsset>("Assets/Data/a.json")!.Text);
        bundle.Unload(true);

        // Only the changed digit and the entry's CRC in its two headers differ.
        var (one, two) = (Writer(1).ToArray(), Writer(2).ToArray());
        Assert.Equal(one.Length, two.Length);
        Assert.InRange(one.Zip(two).Count(p => p.First != p.Second), 1, 9);
    }

    [Fact]
    public void Unload_true_destroys_loaded_assets_and_false_keeps_them()
    {
        var path = WriteFile(BundleFixtures.Mixed(), "ui.ab");
        var first = AssetBundle.LoadFromFile(path)!;
        var kept = first.LoadAsset<TextAsset>("Hello")!;
        // Only the bundle object is destroyed here. The asset it handed out lives on, but the
        // bundle leaves the loaded list and answers later loads with null and a log entry.
        first.Unload(false);
        Assert.False(kept.IsDestroyed);
        Assert.True(first.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(first.LoadAsset<TextAsset>("Hello"));
        Assert.Contains(m_log.Entries, e => e.Message.Contains("unloaded", StringComparison.Ordinal));

        // The same path can be opened again once the first bundle is unloaded. The new bundle
        // creates its own asset and does not pick up the one kept from before.
        var second = AssetBundle.LoadFromFile(path)!;
        var dropped = second.LoadAsset<TextAsset>("Hello")!;
        Assert.NotSame(kept, dropped);
        second.Unload(true);
        Assert.True(dropped.IsDestroyed);
    }

    [Fact]
    public void A_second_open_of_a_loaded_bundle_fails_with_a_log()
    {
        var path = WriteFile(BundleFixtures.Mixed(), "ui.ab");
        var bytes = File.ReadAllBytes(path);
        Assert.NotNull(AssetBundle.LoadFromFile(path));

        Assert.Null(AssetBundle.LoadFromFile("file://" + path));
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        var async = AssetBundle.LoadFromFileAsync(path);
        m_host.RunUntil(() => async.IsDone, 10);
        Assert.Null(async.AssetBundle);
        Assert.Equal(3, m_log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("already loaded", StringComparison.Ordinal)));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Async_open_and_load_complete_on_a_later_frame()
    {
        var path = WriteFile(BundleFixtures.Mixed(), "ui.ab");
        m_host.Step();
        var startFrame = m_host.Runtime.Time.FrameCount;
        var open = AssetBundle.LoadFromFileAsync(path);
        var completedAt = -1;
        open.Completed += _ => completedAt = m_host.Runtime.Time.FrameCount;
        Assert.False(open.IsDone);

        m_host.RunUntil(() => open.IsDone, TimeSpan.FromSeconds(5));
        Assert.True(completedAt > startFrame);
        Assert.Equal(1f, open.Progress);
        var bundle = open.AssetBundle!;

        var load = bundle.LoadAllAssetsAsync(typeof(Core.Object));
        var single = bundle.LoadAssetAsync<Texture2D>("Logo");
        var missing = bundle.LoadAssetAsync<Font>("Logo");
        Assert.False(load.IsDone || single.IsDone || missing.IsDone);
        m_host.RunUntil(() => load.IsDone && single.IsDone && missing.IsDone, TimeSpan.FromSeconds(5));
        Assert.Equal(5, load.AllAssets.Length);
        Assert.Same(single.Asset, bundle.LoadAsset<Texture2D>("Logo"));
        Assert.Contains(single.Asset, load.AllAssets);
        Assert.Null(missing.Asset);

        var unload = bundle.UnloadAsync(true);
        Assert.False(bundle.IsUnloaded);
        m_host.RunUntil(() => unload.IsDone, 5);
        Assert.True(single.Asset!.IsDestroyed);
    }

    [Fact]
    public void A_bundle_inside_an_app_package_opens_by_jar_path()
    {
        var zip = Path.Combine(m_host.SandboxRoot, "game.apk");
        // The inner block closes the writer before the package is opened for reading.
        using (var w = new AppPackageWriter(zip))
        {
            w.AddAsset("bundles/ui.ab", BundleFixtures.Mixed().ToArray());
        }

        // AddAsset was given "bundles/ui.ab", while the path inside the package starts with
        // "assets/", so the writer must add that folder.
        var bundle = AssetBundle.LoadFromFile(PackagePath.ToJarPath(zip, "assets/bundles/ui.ab"));
        Assert.Equal("hello bundle", bundle!.LoadAsset<TextAsset>("Hello")!.Text);
    }

    [Fact]
    public void Scrambled_bundles_read_through_a_caller_stream_sync_and_async()
    {
        byte[] key = [0x5A, 0x13, 0xC7, 0x01, 0xFE, 0x77, 0x42];
        var scrambled = BundleFixtures.XorStream.Scramble(BundleFixtures.Mixed().ToArray(), key);
        Assert.Null(AssetBundle.LoadFromMemory(scrambled));

        using var stream = new BundleFixtures.XorStream(new MemoryStream(scrambled), key);
        var bundle = AssetBundle.LoadFromStream(stream)!;
        Assert.Equal(64, bundle.LoadAsset<Texture2D>("Logo")!.Width);
        bundle.Unload(false);

        var async = AssetBundle.LoadFromStreamAsync(stream);
        m_host.RunUntil(() => async.IsDone, TimeSpan.FromSeconds(5));
        Assert.Equal("hello bundle", async.AssetBundle!.LoadAsset<TextAsset>("Hello")!.Text);
        async.AssetBundle.Unload(true);
        Assert.True(stream.CanRead);
    }

    /// <summary>
    /// Each row is a kind and a cut. The cut matters only for "truncated": zero or more is the
    /// number of bytes kept, and a negative value is the number dropped from the end, so 3 keeps
    /// three bytes and -1 drops only the last one.
    /// </summary>
    public static TheoryData<string, int> BrokenInputs()
    {
        var data = new TheoryData<string, int>();
        foreach (var cut in new[] { 0, 3, 30, 200, -22, -1 })
        {
            data.Add("truncated", cut);
        }

        data.Add("garbage", 0);
        data.Add("zip without index", 0);
        data.Add("index with missing entry", 0);
        data.Add("index not json", 0);
        data.Add("missing file", 0);
        return data;
    }

    [Theory]
    [MemberData(nameof(BrokenInputs))]
    public void Broken_input_gives_null_and_an_error_sync_and_async(string kind, int cut)
    {
        var good = BundleFixtures.Mixed().ToArray();
        byte[] bytes = kind switch
        {
            "truncated" => good[..(cut >= 0 ? cut : good.Length + cut)],
            "garbage" => Enumerable.Range(0, 4096).Select(i => (byte)(i * 17)).ToArray(),
            "zip without index" => ZipOf(("data/0", "x"u8.ToArray())),
            "index with missing entry" => ZipOf(("bundle.json", """{"format":1,"name":"a","assets":[{"path":"A.txt","type":"TextAsset","entry":"data/9"}]}"""u8.ToArray())),
            "index not json" => ZipOf(("bundle.json", "{{{"u8.ToArray())),
            _ => [],
        };
        var path = Path.Combine(m_host.SandboxRoot, "broken.ab");
        if (kind != "missing file")
        {
            File.WriteAllBytes(path, bytes);
        }

        Assert.Null(AssetBundle.LoadFromFile(path));
        var async = AssetBundle.LoadFromFileAsync(path);
        m_host.RunUntil(() => async.IsDone, TimeSpan.FromSeconds(5));
        Assert.Null(async.AssetBundle);
        Assert.Null(AssetBundle.LoadFromMemory(bytes));

        var errors = m_log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("Unable to open asset bundle", e.Message, StringComparison.Ordinal));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_caller_stream_closed_under_a_loaded_bundle_loads_null_with_an_error_sync_and_async()
    {
        var stream = new MemoryStream(BundleFixtures.Mixed().ToArray());
        var bundle = AssetBundle.LoadFromStream(stream)!;
        stream.Dispose();

        Assert.Null(bundle.LoadAsset<TextAsset>("Hello"));
        var request = bundle.LoadAssetAsync<TextAsset>("Hello");
        m_host.RunUntil(() => request.IsDone, TimeSpan.FromSeconds(5));
        Assert.Null(request.Asset);
        Assert.Equal(2, m_log.Entries.Count(e => e.Level == LogLevel.Error && e.Message.Contains("Assets/Texts/Hello.txt", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_corrupt_asset_entry_logs_and_loads_null()
    {
        // The general Add takes the bytes without the PNG check that AddTexture makes, which is
        // how a bad texture gets into a bundle. Opening still works; the failure shows only when
        // the asset is loaded.
        var bytes = new AssetBundleWriter("bad.ab").Add("Assets/Bad.png", AssetKind.TEXTURE, [1, 2, 3]).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<Texture2D>("Bad"));
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Assets/Bad.png", StringComparison.Ordinal));
    }

    [Fact]
    public void Writer_refuses_mixing_scenes_with_assets_and_non_png_textures()
    {
        // AddScene returns the writer, so w already holds a scene when AddText is refused. The
        // refusal must leave w intact, because it is written out and loaded below.
        var w = new AssetBundleWriter("s.ab").AddScene("Assets/Scenes/Login.scene", "{}"u8.ToArray());
        Assert.Throws<InvalidOperationException>(() => w.AddText("Assets/a.txt", "a"));
        Assert.Throws<FormatException>(() => new AssetBundleWriter("t.ab").AddTexture("Assets/a.png", [1, 2, 3]));

        var scenes = AssetBundle.LoadFromMemory(w.ToArray())!;
        Assert.True(scenes.IsStreamedSceneBundle);
        Assert.Equal(["Assets/Scenes/Login.scene"], scenes.GetAllScenePaths());
        // The scene is found by short name in another case, and the outputs give its stored path,
        // its raw bytes and the bundle itself as resolver for the assets it refers to.
        Assert.True(scenes.TryGetScene("login", out var scenePath, out var json, out var resolver));
        Assert.Equal(("Assets/Scenes/Login.scene", "{}"), (scenePath, System.Text.Encoding.UTF8.GetString(json)));
        Assert.Same(scenes, resolver);
    }

    [Fact]
    public void Resolver_finds_assets_in_other_loaded_bundles()
    {
        var textures = AssetBundle.LoadFromMemory(new AssetBundleWriter("tex.ab").AddTexture("Assets/UI/Icon.png", BundleFixtures.Png(4, 4)).ToArray())!;
        var texts = AssetBundle.LoadFromMemory(new AssetBundleWriter("txt.ab").AddText("Assets/a.txt", "a").ToArray())!;

        // The icon is not in the text bundle. The lookup must go on to the other loaded bundle and
        // return the same instance that a direct load gives.
        Assert.Same(textures.LoadAsset<Texture2D>("Icon"), texts.ResolveAsset("Assets/UI/Icon.png", typeof(Texture2D)));
        Assert.Null(texts.ResolveAsset("Assets/UI/None.png", typeof(Core.Object)));
    }

    /// <summary>
    /// Template and scene JSON name this component by its full type name and set Icon by field
    /// name, so renaming the field breaks the JSON in the tests below.
    /// </summary>
    public sealed class IconHolder : Core.Component
    {
        public Texture2D? Icon;
    }

    [Fact]
    public void Templates_load_as_inactive_trees_with_asset_references_resolved_sync_and_async()
    {
        var json = System.Text.Encoding.UTF8.GetBytes(
            """{"objects":[{"name":"Button","components":[{"type":"TYPE","fields":{"Icon":{"asset":"Assets/UI/Logo.png"}}}],"children":[{"name":"Label"}]}]}"""
                .Replace("TYPE", typeof(IconHolder).FullName, StringComparison.Ordinal));
        var bundle = AssetBundle.LoadFromMemory(BundleFixtures.Mixed().AddTemplate("Assets/Prefabs/Button.prefab", json).ToArray())!;

        var template = bundle.LoadAsset<Core.GameObject>("Button")!;
        Assert.Equal("Button", template.Name);
        Assert.False(template.ActiveInHierarchy);
        Assert.Equal("Label", template.FindChild("Label")!.Name);
        Assert.Same(bundle.LoadAsset<Texture2D>("Logo"), template.GetComponent<IconHolder>()!.Icon);

        var async = bundle.LoadAssetAsync<Core.GameObject>("Assets/Prefabs/Button.prefab");
        m_host.RunUntil(() => async.IsDone, TimeSpan.FromSeconds(5));
        Assert.Same(template, async.Asset);

        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void A_broken_template_logs_and_loads_null()
    {
        // The text is valid JSON, but "objects" is a number instead of a list. The writer accepts
        // it, so the error appears on load.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleWriter("t.ab").AddTemplate("Assets/Bad.prefab", "{\"objects\":5}"u8.ToArray()).ToArray())!;

        Assert.Null(bundle.LoadAsset("Bad", typeof(Core.Object)));
        Assert.Contains(m_log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Assets/Bad.prefab", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loaded_scene_bundle_serves_its_scenes_until_unloaded()
    {
        // The scene's icon lives in this separate bundle, which therefore has to be loaded before
        // the scene is.
        var textures = AssetBundle.LoadFromMemory(new AssetBundleWriter("tex.ab").AddTexture("Assets/UI/Logo.png", BundleFixtures.Png(2, 2)).ToArray())!;
        var json = System.Text.Encoding.UTF8.GetBytes(
            """{"objects":[{"name":"LoginRoot","components":[{"type":"TYPE","fields":{"Icon":{"asset":"Assets/UI/Logo.png"}}}]}]}"""
                .Replace("TYPE", typeof(IconHolder).FullName, StringComparison.Ordinal));
        var scenes = AssetBundle.LoadFromMemory(new AssetBundleWriter("scenes.ab").AddScene("Assets/Scenes/Login.scene", json).ToArray())!;

        var scene = m_host.Runtime.Scenes.LoadScene("Login");
        Assert.NotNull(scene);
        Assert.Same(textures.LoadAsset<Texture2D>("Logo"), Core.GameObject.Find("LoginRoot")!.GetComponent<IconHolder>()!.Icon);

        scenes.Unload(false);
        // Scenes can be found only while their bundle is loaded: even the full path gives null
        // after the unload, although false was passed.
        Assert.Null(m_host.Runtime.Scenes.LoadScene("Assets/Scenes/Login.scene", Engine.Scenes.LoadSceneMode.Additive));
    }

    private static byte[] ZipOf(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so it is closed before ToArray.
        // leaveOpen keeps the memory stream usable after that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, data) in entries)
            {
                // Closed at the end of each turn, because an archive in create mode allows one
                // open entry at a time.
                using var s = zip.CreateEntry(name).Open();
                s.Write(data);
            }
        }

        return ms.ToArray();
    }
}
