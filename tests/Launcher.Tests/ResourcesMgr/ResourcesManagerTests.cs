/*
 * Checks how ResourcesManager counts the uses of loaded assets, parks returned instances and lets
 * a load go when its uses reach zero. A prefab path has one record that hands out separate
 * instances, while a plain asset is handed out as the same object. Tests take assets with the
 * immediate or async load, give them back with DestroyAsset, and compare the manager's counts with
 * the loader's reference count. The manager is a singleton, so the exact counts asserted here need
 * it to be empty when a test begins.
 */
using System;
using System.Collections.Generic;
using Brindle.ResourcesMgr;
using Engine.Assets;
using Engine.Core;
using Launcher.Tests.Fixtures;
using XAssetsManager;
using EngineObject = Engine.Core.Object;

namespace Launcher.Tests.ResourcesMgr;

public sealed class ResourcesManagerTests : IDisposable
{
    private const string PANEL = "Assets/Prefabs/Panel.prefab";
    private const string TREE = "Assets/Prefabs/Tree.prefab";
    private const string HELLO = "Assets/Texts/hello.txt";

    /// <summary>
    /// Field initializers run in textual order, so the world is built before the singleton is
    /// fetched.
    /// </summary>
    private readonly GameWorld m_world = new();
    private readonly ResourcesManager m_res = ResourcesManager.Instance;

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void One_template_record_hands_out_two_instances_parks_both_and_releases_at_zero()
    {
        var a = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), TREE, null)!;
        var b = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), TREE, null)!;
        Assert.NotSame(a, b);
        var record = (TemplateAssetInfo)m_res.FindRecord(TREE)!;
        Assert.Equal(2, record.UsedRefCount);
        Assert.Equal(1, m_res.RecordCount);
        // With the 1 added, this says the loader count is 1: two instances in use cost a single
        // loader reference, held by their record.
        Assert.Equal(2, XResources.GetAssetLoaderRefCount(record.ResId) + 1);

        // One use is left, so the returned instance is switched off and kept, not destroyed, and
        // the record stays.
        m_res.DestroyAsset(a);
        Assert.False(a.IsDestroyed);
        Assert.False(a.ActiveSelf);
        Assert.Equal(1, record.ParkedCount);
        Assert.Equal(1, XResources.GetAssetLoaderRefCount(record.ResId));

        // A parked instance is what the next use gets, active again and under the asked parent.
        var holder = new GameObject("holder");
        Assert.Same(a, m_res.LoadAssetImmediately(typeof(GameObject), TREE, holder));
        Assert.True(a.ActiveSelf);
        Assert.Same(holder, a.Parent);

        m_res.DestroyAsset(a);
        m_res.DestroyAsset(b);
        Assert.Null(m_res.FindRecord(TREE));
        Assert.Equal(0, m_res.MappedCount);
        Assert.Equal(0, XResources.GetAssetLoaderRefCount(record.ResId));
        // Destruction is checked after two frames; the record, mapping and loader counts above
        // fall within the call itself.
        m_world.Host.Step(2);
        Assert.True(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
    }

    [Fact]
    public void Parked_UI_instances_go_under_the_root_canvas_and_others_to_the_top()
    {
        var canvas = UIRoot();
        var panel = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), PANEL, null)!;
        // Loaded under a holder, so a null parent afterwards proves that parking moved it.
        var tree = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), TREE, new GameObject("holder"))!;
        Assert.Equal(Engine.Core.LayerMask.NameToLayer("UI"), panel.Layer);
        m_res.DestroyAsset(panel);
        m_res.DestroyAsset(tree);
        Assert.Same(canvas, panel.Parent);
        Assert.Null(tree.Parent);
    }

    [Fact]
    public void A_root_canvas_destroyed_by_a_scene_change_is_looked_up_again_and_none_means_the_top()
    {
        var first = UIRoot();
        // Parking once while the first canvas exists lets the manager find it; destroying its
        // parent then takes the canvas away too.
        Park(PANEL);
        EngineObject.DestroyImmediate(first.Parent);

        var parked = Park(PANEL);
        Assert.Null(parked.Parent);

        var second = UIRoot();
        Assert.Same(second, Park(PANEL).Parent);
    }

    [Fact]
    public void An_instance_destroyed_by_a_scene_change_is_skipped_and_cleaned_up()
    {
        var a = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), TREE, null)!;
        // This second use keeps the record alive while the other instance is parked and destroyed.
        var keep = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), TREE, null)!;
        m_res.DestroyAsset(a);
        EngineObject.DestroyImmediate(a);

        var next = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), TREE, null)!;
        Assert.NotSame(a, next);
        // The two are the kept instance and the new one; the destroyed one has lost its mapping.
        Assert.Equal(2, m_res.MappedCount);

        // This one is destroyed while still handed out, so nobody gives it back and
        // CleanInvalidAsset has to drop its mapping.
        EngineObject.DestroyImmediate(next);
        m_res.CleanInvalidAsset();
        Assert.Equal(1, m_res.MappedCount);
        Assert.NotNull(m_res.FindRecord(TREE));
        Assert.False(keep.IsDestroyed);
    }

    [Fact]
    public void Plain_assets_are_shared_and_released_when_every_use_is_back()
    {
        var one = m_res.LoadAssetImmediately(typeof(TextAsset), HELLO, null) as TextAsset;
        var two = m_res.LoadAssetImmediately(typeof(TextAsset), HELLO, null);
        Assert.Equal("hello v1", one!.Text);
        Assert.Same(one, two);
        var id = m_res.FindRecord(HELLO)!.ResId;
        Assert.Equal(2, m_res.FindRecord(HELLO)!.UsedRefCount);

        m_res.DestroyAsset(one);
        Assert.Equal(1, XResources.GetAssetLoaderRefCount(id));
        // Both loads returned the same object, so giving it back twice ends two uses: 2, then 1,
        // then no record.
        m_res.DestroyAsset(one);
        Assert.Null(m_res.FindRecord(HELLO));
        Assert.Equal(0, XResources.GetAssetLoaderRefCount(id));

        // Giving back again, or giving back what was never handed out, does nothing.
        m_res.DestroyAsset(one);
        m_res.DestroyAsset(new GameObject("stranger"));
        m_res.DestroyAsset(null);
        Assert.Equal(0, m_res.RecordCount);
    }

    [Fact]
    public void A_failed_load_answers_null_makes_no_record_and_never_calls_back()
    {
        Assert.Null(m_res.LoadAssetImmediately(typeof(TextAsset), "Assets/Texts/missing.txt", null));
        Assert.Equal(0, m_res.RecordCount);

        var calls = 0;
        m_res.LoadAssetAsync(typeof(TextAsset), "Assets/Texts/missing.txt", (_, _) => calls++);
        // Thirty frames give the failing load time to finish, so a late callback would be counted.
        m_world.Host.Step(30);
        Assert.Equal(0, calls);
        Assert.Equal(0, m_res.RecordCount);
    }

    [Fact]
    public void An_async_load_answers_later_and_a_loaded_path_answers_within_the_call()
    {
        var answers = new List<EngineObject?>();
        m_res.LoadAssetAsync<GameObject>(TREE, (ok, obj) =>
        {
            Assert.True(ok);
            answers.Add(obj);
        });
        Assert.Empty(answers);
        m_world.Host.RunUntil(() => answers.Count == 1, TimeSpan.FromSeconds(10));
        var record = m_res.FindRecord(TREE)!;
        Assert.Equal(1, record.UsedRefCount);
        Assert.Equal(1, XResources.GetAssetLoaderRefCount(record.ResId));

        m_res.LoadAssetAsync(typeof(GameObject), TREE, (_, obj) => answers.Add(obj));
        // No frame runs between the call and this check, so the answer came within the call.
        Assert.Equal(2, answers.Count);
        Assert.NotSame(answers[0], answers[1]);
        Assert.Equal(2, record.UsedRefCount);

        m_res.DestroyAsset(answers[0]);
        m_res.DestroyAsset(answers[1]);
        Assert.Equal(0, XResources.GetAssetLoaderRefCount(record.ResId));
    }

    /// <summary>
    /// The only use ends here, so the record is released and the instance is due for destruction.
    /// Look at its parent before stepping frames.
    /// </summary>
    private GameObject Park(string path)
    {
        var go = (GameObject)m_res.LoadAssetImmediately(typeof(GameObject), path, null)!;
        m_res.DestroyAsset(go);
        return go;
    }

    /// <summary>
    /// Neither object gets a Canvas component; the names and the parent link are what the manager
    /// has to go by.
    /// </summary>
    private static GameObject UIRoot()
    {
        var root = new GameObject("UIRoot");
        var canvas = new GameObject("RootCanvas");
        canvas.SetParent(root);
        return canvas;
    }
}
