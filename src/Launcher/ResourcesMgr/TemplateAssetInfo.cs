using System.Collections.Generic;
using Brindle.ToolS;
using Engine.Core;
using EngineObject = Engine.Core.Object;

namespace Brindle.ResourcesMgr;

/// <summary>
/// Record of an object template: hands out instances and parks those given back for reuse, UI
/// instances under "UIRoot/RootCanvas", the others at the top of the scene.
/// </summary>
public sealed class TemplateAssetInfo : AssetInfo
{
    public const string UI_ROOT_PATH = "UIRoot/RootCanvas";

    /// <summary>Logged when a template record is made for something that is not an object template.</summary>
    public const string NOT_A_TEMPLATE = "111";

    private static GameObject? s_uiRoot;

    private readonly List<GameObject> m_instedGOs = new();
    private readonly Queue<GameObject> m_unUsedGos = new();
    private GameObject? m_template;
    private GameObject? m_parent;

    public TemplateAssetInfo()
    {
        UILayer = LayerMask.NameToLayer("UI");
    }

    /// <summary>The engine layer named "UI".</summary>
    public int UILayer { get; }

    /// <summary>Every instance made from the template and not yet forgotten.</summary>
    public IReadOnlyList<GameObject> Instances => m_instedGOs;

    /// <summary>Instances given back and waiting for reuse.</summary>
    public int ParkedCount => m_unUsedGos.Count;

    public override void Init(uint resId, EngineObject asset, string assetPath)
    {
        base.Init(resId, asset, assetPath);
        m_template = asset as GameObject;
        if (m_template is null)
        {
            DebugHelper.LogError(NOT_A_TEMPLATE);
        }
    }

    /// <summary>A parked instance that still exists, or a new one.</summary>
    public override EngineObject? GetAsset()
    {
        if (m_template is null)
        {
            return null;
        }

        GameObject? instance = null;
        // Parked instances can have been destroyed by a scene change; those are dropped.
        while (m_unUsedGos.Count > 0 && instance is null)
        {
            var parked = m_unUsedGos.Dequeue();
            if (parked)
            {
                instance = parked;
            }
        }

        if (instance is not null)
        {
            Reuse(instance);
        }
        else
        {
            instance = NewInstance();
        }

        m_usedRefCount++;
        return instance;
    }

    /// <summary>As <see cref="GetAsset()"/>, for the object-template type only; looks at one parked instance at most.</summary>
    public override T? GetAsset<T>() where T : class
    {
        if (typeof(T) != typeof(GameObject) || m_template is null)
        {
            return null;
        }

        GameObject? instance = null;
        if (m_unUsedGos.Count > 0)
        {
            var parked = m_unUsedGos.Dequeue();
            if (parked)
            {
                instance = parked;
                Reuse(instance);
            }
        }

        instance ??= NewInstance();
        m_usedRefCount++;
        return instance as T;
    }

    /// <summary>Parks an instance: deactivated, under the UI root when it is on the UI layer, else at the top of the scene.</summary>
    public override void DestroyAsset(EngineObject asset)
    {
        if (asset is not GameObject go)
        {
            return;
        }

        go.SetActive(false);
        go.SetParent(go.Layer == UILayer ? FindUIRoot() : null);
        m_unUsedGos.Enqueue(go);
        m_usedRefCount--;
    }

    /// <summary>Destroys the parked instances and forgets the rest; instances still in use are left alone.</summary>
    public override void Destroy()
    {
        while (m_unUsedGos.Count > 0)
        {
            var parked = m_unUsedGos.Dequeue();
            if (parked)
            {
                EngineObject.Destroy(parked);
            }
        }

        m_instedGOs.Clear();
    }

    public override void SetParent(GameObject? parent) => m_parent = parent;

    // A handed-out instance looks like a fresh one: under the requested parent and active.
    private void Reuse(GameObject instance)
    {
        instance.SetParent(m_parent ? m_parent : null);
        instance.SetActive(true);
    }

    private GameObject NewInstance()
    {
        var instance = EngineObject.Instantiate(m_template!, m_parent ? m_parent : null);
        m_instedGOs.Add(instance);
        return instance;
    }

    /// <summary>Forgets the cached UI root (a test's engine that went away).</summary>
    internal static void ForgetUIRoot() => s_uiRoot = null;

    // Cached, but looked up again once a scene change destroyed it.
    private static GameObject? FindUIRoot()
    {
        if (!s_uiRoot)
        {
            s_uiRoot = GameObject.Find(UI_ROOT_PATH);
        }

        return s_uiRoot;
    }
}
