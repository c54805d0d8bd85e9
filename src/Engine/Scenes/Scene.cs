using System.Collections.Generic;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded (or loading) scene: a named list of root objects.</summary>
public sealed class Scene
{
    private static int s_nextHandle;
    private readonly List<GameObject> m_roots = new();

    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
        Handle = ++s_nextHandle;
    }

    public string Name { get; }

    /// <summary>Asset path of the scene file, e.g. "Assets/Scenes/Login.scene"; empty for scenes made at run time.</summary>
    public string Path { get; }

    public int Handle { get; }

    /// <summary>True from activation until unload; objects in a scene that is not loaded are inactive.</summary>
    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots => m_roots;

    public int RootCount => m_roots.Count;

    internal void AddRoot(GameObject go)
    {
        if (!m_roots.Contains(go))
        {
            m_roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => m_roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (m_roots.Remove(go))
        {
            m_roots.Insert(System.Math.Clamp(index, 0, m_roots.Count), go);
        }
    }

    /// <summary>Marks the scene loaded and activates its roots (creation callbacks run in tree order).</summary>
    internal void Activate()
    {
        IsLoaded = true;
        foreach (var root in m_roots.ToArray())
        {
            root.RefreshActiveInHierarchy();
        }
    }

    public override string ToString() => $"Scene '{Name}' ({Path})";
}
