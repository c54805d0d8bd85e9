/*
 * Checks that built-in resources are found by name without extension and regardless of case, as
 * assets and as scenes. One test mounts a package and reads from it; the other mounts nothing and
 * reads from a folder under DataPath.
 */
using System;
using System.IO;
using Engine.Assets;
using Engine.Hosting;
using Engine.Storage;
using Engine.Tests.Bundles;

namespace Engine.Tests.Storage;

public sealed class BuiltinResourcesTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Resources_load_by_name_from_the_mounted_package()
    {
        var path = Path.Combine(m_host.SandboxRoot, "game.apk");
        // The writer has to be disposed before the mount, or the zip would still be incomplete.
        using (var w = new AppPackageWriter(path))
        {
            w.AddResource("parent_file_list.json", """{"files":[]}"""u8);
            w.AddResource("UI/Splash.png", BundleFixtures.Png(8, 4));
            w.AddResource("Scenes/Launch.scene", """{"objects":[]}"""u8);
        }

        AppPackage.Mount(m_host.Runtime, path);

        Assert.Equal("""{"files":[]}""", BuiltinResources.Load<TextAsset>("parent_file_list")!.Text);
        Assert.Equal("parent_file_list", BuiltinResources.Load<TextAsset>("PARENT_FILE_LIST")!.Name);
        Assert.Equal(8, BuiltinResources.Load<Texture2D>("ui/splash")!.Width);
        // Asking for the base type gives the type that fits the entry, here a texture for the PNG.
        Assert.IsType<Texture2D>(BuiltinResources.Load("UI/Splash", typeof(Core.Object)));
        // Null covers a wrong type, an unknown name and a scene, which is not offered as text
        // although it holds JSON.
        Assert.Null(BuiltinResources.Load<TextAsset>("UI/Splash"));
        Assert.Null(BuiltinResources.Load<TextAsset>("missing"));
        Assert.Null(BuiltinResources.Load<TextAsset>("Scenes/Launch"));

        var scenes = BuiltinResourcesSceneSource.For(m_host.Runtime);
        Assert.True(scenes.TryGetScene("scenes/launch", out var scenePath, out var json, out var resolver));
        // The lookup ignores case, but the returned path has the stored casing, the extension and
        // the resources prefix.
        Assert.Equal("resources/Scenes/Launch.scene", scenePath);
        Assert.Equal("""{"objects":[]}"""u8.ToArray(), json);
        // The resolver that comes with the scene takes such full paths and not the short names
        // used above.
        Assert.IsType<Texture2D>(resolver!.ResolveAsset("resources/UI/Splash.png", typeof(Texture2D)));
        // The entry exists and is JSON, but it is not a .scene entry, so the scene source does not
        // offer it.
        Assert.False(scenes.TryGetScene("parent_file_list", out _, out _, out _));
        // Loads through the scene manager with no RegisterSceneSource call in this test.
        Assert.NotNull(m_host.Runtime.Scenes.LoadScene("Scenes/Launch"));
    }

    [Fact]
    public void Without_a_package_the_resources_folder_beside_the_app_is_used()
    {
        var folder = Path.Combine(m_host.Runtime.Folders.DataPath, "resources");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "parent_file_list.json"), "[]");

        Assert.Equal("[]", BuiltinResources.Load<TextAsset>("parent_file_list")!.Text);
    }
}
