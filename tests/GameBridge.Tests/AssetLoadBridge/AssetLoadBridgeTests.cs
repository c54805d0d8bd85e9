/*
 * Pins down what the static asset bridge does with no service, with one installed and after a
 * second install. RecordingAssetService hands out assets from its Assets dictionary and logs each
 * call as text, so the tests compare whole call lists and thereby check order and count along with
 * results. The installed service and the shader cache are static and outlive a test instance,
 * which is why the constructor and Dispose both reset them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Engine.Assets;
using Engine.Core;
using Engine.Hosting;
using GameBridge.Common;
using Bridge = GameBridge.AssetLoadBridge.AssetLoadBridge;

namespace GameBridge.Tests.AssetLoadBridge;

public sealed class AssetLoadBridgeTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly RecordingAssetService m_service = new();

    public AssetLoadBridgeTests()
    {
        Bridge.SetBridge(null);
        // The shader cache is cleared separately from the service. A shader left in it would be
        // answered without a service call, and the recorded lists would come up short.
        Bridge.m_loadedShader.Clear();
    }

    public void Dispose()
    {
        Bridge.SetBridge(null);
        Bridge.m_loadedShader.Clear();
        m_host.Dispose();
    }

    [Fact]
    public void Before_installation_every_call_does_nothing_and_queries_answer_null()
    {
        // Shared by all the callbacks below. It must still be false at the end: without a service
        // even a failure is not reported, so a caller waiting for its callback gets none.
        var called = false;
        Assert.False(Bridge.IsInited);
        Assert.Null(Bridge.LoadSceneObject("Assets/Hero.prefab", null));
        Assert.Null(Bridge.LoadAssetImmediately(typeof(TextAsset), "a.bytes", null));
        Assert.Null(Bridge.FindShader("Shaders/UI.shader"));
        Assert.Null(Bridge.GetPathMap());
        Bridge.LoadSceneObjectAsync("Assets/Hero.prefab", (_, _) => called = true);
        Bridge.LoadAssetAsync("Assets/Hero.prefab", (_, _) => called = true);
        Bridge.LoadSceneAsync("Login", _ => called = true, () => called = true);
        Bridge.DestroyAsset(new TextAsset("t", []));
        Bridge.UnloadScene("Login");
        Bridge.CleanInvalidAsset();
        Assert.False(called);
    }

    [Fact]
    public void After_installation_calls_are_forwarded_and_the_short_async_form_asks_for_a_template()
    {
        var template = new GameObject("Hero");
        m_service.Assets["Assets/Hero.prefab"] = template;
        m_service.Assets["Assets/a.bytes"] = new TextAsset("a", [1]);
        Bridge.SetBridge(m_service);
        var parent = new GameObject("Parent");
        var answers = new List<string>();

        Assert.True(Bridge.IsInited);
        Assert.Same(template, Bridge.LoadSceneObject("Assets/Hero.prefab", parent));
        Assert.IsType<TextAsset>(Bridge.LoadAssetImmediately(typeof(TextAsset), "Assets/a.bytes", null));
        Bridge.LoadSceneObjectAsync("Assets/Hero.prefab", (ok, t) => answers.Add($"{ok} {t?.Name}"));
        // This form has no type parameter and asks the service for a GameObject whatever the path,
        // as the recorded call shows. The recording service returns what is stored under the path,
        // hence the answer "True a" for a TextAsset.
        Bridge.LoadAssetAsync("Assets/a.bytes", (ok, t) => answers.Add($"{ok} {t?.Name}"));
        Bridge.LoadSceneAsync("Login", p => answers.Add("progress " + p), () => answers.Add("done"));
        Bridge.DestroyAsset(template);
        Bridge.UnloadScene("Login");
        Bridge.CleanInvalidAsset();

        Assert.Equal(
            [
                "LoadAssetImmediately(GameObject, Assets/Hero.prefab, Parent)",
                "LoadAssetImmediately(TextAsset, Assets/a.bytes, null)",
                "LoadAssetAsync(GameObject, Assets/Hero.prefab)",
                "LoadAssetAsync(GameObject, Assets/a.bytes)",
                "LoadSceneAsync(Login)",
                "DestroyAsset(Hero)",
                "UnloadScene(Login)",
                "CleanInvalidAsset()",
            ],
            m_service.Calls);
        Assert.Equal(["True Hero", "True a", "progress 1", "done"], answers);
    }

    [Fact]
    public void A_second_install_replaces_the_first()
    {
        var other = new RecordingAssetService();
        Bridge.SetBridge(m_service);
        Bridge.SetBridge(other);
        Bridge.CleanInvalidAsset();
        Assert.Empty(m_service.Calls);
        // Only the newer service sees the call, so installing replaces and does not chain.
        Assert.Single(other.Calls);
    }

    [Fact]
    public void FindShader_loads_a_found_shader_once_and_asks_again_for_one_that_did_not_load()
    {
        var shader = new Shader("UI", "void main(){}");
        m_service.Assets["Shaders/UI.shader"] = shader;
        Bridge.SetBridge(m_service);

        Assert.Same(shader, Bridge.FindShader("Shaders/UI.shader"));
        Assert.Same(shader, Bridge.FindShader("Shaders/UI.shader"));
        Assert.Null(Bridge.FindShader("Shaders/Missing.shader"));
        // A failed lookup is not remembered, so a shader that becomes loadable later can still be
        // found. Two lookups of the found shader and two of the missing one therefore make 1 + 2 =
        // 3 service calls.
        Assert.Null(Bridge.FindShader("Shaders/Missing.shader"));

        Assert.Equal(
            [
                "LoadAssetImmediately(Shader, Shaders/UI.shader, null)",
                "LoadAssetImmediately(Shader, Shaders/Missing.shader, null)",
                "LoadAssetImmediately(Shader, Shaders/Missing.shader, null)",
            ],
            m_service.Calls);
    }

    [Fact]
    public void GetPathMap_reads_the_map_and_gives_the_asset_back()
    {
        // The non-ASCII key and path check that the text survives being written and read back.
        var map = new Dictionary<string, string> { ["hero"] = "Assets/Hero.prefab", ["城"] = "Assets/城.prefab" };
        m_service.Assets[Bridge.PATH_MAP_ASSET] = new TextAsset("pathConfig", PathMapWriter.Write(map));
        Bridge.SetBridge(m_service);

        Assert.Equal(map, Bridge.GetPathMap());
        // The asset is given back once the map has been read, so the returned dictionary must not
        // depend on it.
        Assert.Equal(["LoadAssetImmediately(TextAsset, BrindleData/pathConfig.bytes, null)", "DestroyAsset(pathConfig)"], m_service.Calls);
    }

    [Fact]
    public void GetPathMap_of_a_missing_asset_is_null_and_of_a_damaged_one_raises_after_giving_it_back()
    {
        Bridge.SetBridge(m_service);
        Assert.Null(Bridge.GetPathMap());

        // Three bytes do not form a valid map, so the asset loads but reading it fails.
        m_service.Assets[Bridge.PATH_MAP_ASSET] = new TextAsset("pathConfig", [1, 2, 3]);
        Assert.Throws<InvalidDataException>(() => Bridge.GetPathMap());
        // The last recorded call is the release, so the asset is given back even when reading
        // raises, and a damaged map does not keep it loaded.
        Assert.Equal("DestroyAsset(pathConfig)", m_service.Calls[^1]);
    }
}
