using System;
using System.Collections.Generic;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Core;

/// <summary>A node of the scene tree: name, active flag, layer, parent/children and components.</summary>
public sealed class GameObject : Object
{
    private readonly List<Component> m_components = new();
    private readonly List<GameObject> m_children = new();
    private GameObject? m_parent;
    private bool m_activeSelf = true;
    private bool m_activeInHierarchy;

    /// <summary>Creates a root object in the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineRuntime.Current.Scenes.ActiveScene)
    {
    }

    /// <summary>Creates a root object in <paramref name="scene"/> (null: no scene, e.g. a template being built).</summary>
    public GameObject(string name, Scene? scene)
    {
        Name = name;
        Runtime = EngineRuntime.Current;
        Scene = scene;
        m_activeInHierarchy = scene is not null && scene.IsLoaded;
        // Roots are tracked by their scene; the registry keeps nothing per object.
        scene?.AddRoot(this);
    }

    internal EngineRuntime Runtime { get; }

    /// <summary>The scene the object lives in; null for a detached template.</summary>
    public Scene? Scene { get; internal set; }

    public GameObject? Parent => m_parent;

    public IReadOnlyList<GameObject> Children => m_children;

    public IReadOnlyList<Component> Components => m_components;

    public bool ActiveSelf => m_activeSelf;

    public bool ActiveInHierarchy => m_activeInHierarchy && !IsDestroyed;

    /// <summary>Layer index; see <see cref="LayerMask"/> for names.</summary>
    public int Layer { get; set; }

    /// <summary>Hidden objects are skipped by find-by-path and are not listed as scene roots.</summary>
    public bool IsHidden { get; set; }

    /// <summary>Set by <see cref="Object.DontDestroyOnLoad"/>: the tree survives single scene loads.</summary>
    public bool SurvivesSceneLoad { get; internal set; }

    public string Tag { get; set; } = "Untagged";

    public void SetActive(bool value)
    {
        if (m_activeSelf == value)
        {
            return;
        }

        m_activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>Sets the active flag without running activation; used while a tree is being built.</summary>
    public void SetActiveSilently(bool value) => m_activeSelf = value;

    /// <summary>Moves the object under <paramref name="parent"/>, or to the root of its scene when null.</summary>
    public void SetParent(GameObject? parent)
    {
        if (parent == m_parent)
        {
            return;
        }

        for (var p = parent; p is not null; p = p.m_parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
            }
        }

        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }

        m_parent = parent;
        if (parent is not null)
        {
            parent.m_children.Add(this);
            MoveToScene(parent.Scene);
        }
        else
        {
            Scene?.AddRoot(this);
        }

        RefreshActiveInHierarchy();
        Runtime.Objects.NotifyParentChanged(this);
    }

    /// <summary>Moves the tree to another scene (roots only keep their place in the new scene's root list).</summary>
    public void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        if (m_parent is null)
        {
            Scene?.RemoveRoot(this);
            scene?.AddRoot(this);
        }

        Scene = scene;
        foreach (var child in m_children)
        {
            child.MoveToScene(scene);
        }
    }

    public int GetSiblingIndex() => m_parent is null ? (Scene?.IndexOfRoot(this) ?? 0) : m_parent.m_children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (m_parent is null)
        {
            Scene?.SetRootIndex(this, index);
            return;
        }

        m_parent.m_children.Remove(this);
        m_parent.m_children.Insert(Math.Clamp(index, 0, m_parent.m_children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Path from the scene root, e.g. "UIRoot/RootCanvas".</summary>
    public string Path => m_parent is null ? Name : m_parent.Path + "/" + Name;

    /// <summary>Finds a descendant by a relative path of child names ("Panel/Button").</summary>
    public GameObject? FindChild(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var current = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current.m_children)
            {
                if (!child.IsDestroyed && child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Finds an active object by path from any loaded scene root ("UIRoot/RootCanvas"), or by name when no slash is given.</summary>
    public static GameObject? Find(string path) => EngineRuntime.Current.Objects.FindByPath(path);

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create component '{type.FullName}'."));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        }

        component.Attach(this);
        m_components.Add(component);
        Runtime.Objects.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component without running its creation callback; loaders set fields, then activate the tree.</summary>
    public Component AddComponentDeferred(Type type)
    {
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create component '{type.FullName}'."));
        component.Attach(this);
        m_components.Add(component);
        return component;
    }

    internal void RemoveComponent(Component component) => m_components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T GetOrAddComponent<T>() where T : Component, new() => GetComponent<T>() ?? AddComponent<T>();

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in m_components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in m_children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in m_children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var go = this; go is not null; go = go.m_parent)
        {
            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Re-reads the active state from the parent or scene; runs enable/disable callbacks on change.</summary>
    public void RefreshActiveInHierarchy()
    {
        var parentActive = m_parent is null ? (Scene is not null && Scene.IsLoaded) : m_parent.ActiveInHierarchy;
        var now = parentActive && m_activeSelf && !IsDestroyed;
        if (now == m_activeInHierarchy)
        {
            return;
        }

        m_activeInHierarchy = now;
        // Components see activation after their own object flips, children after the parent.
        for (var i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            Runtime.Objects.OnActiveChanged(c, now);
            // One destroyed at once in its callback left the list; the next one moved into this slot.
            if (i >= m_components.Count || m_components[i] != c)
            {
                i--;
            }
        }

        for (var i = 0; i < m_children.Count; i++)
        {
            var child = m_children[i];
            child.RefreshActiveInHierarchy();
            if (i >= m_children.Count || m_children[i] != child)
            {
                i--;
            }
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (m_parent is not null)
        {
            m_parent.m_children.Remove(this);
            m_parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }
}
