using System;
using System.Collections.Generic;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>The loaded scenes of one runtime, the active scene and the load/unload notifications.</summary>
public sealed partial class SceneManager
{
    private readonly EngineRuntime m_runtime;
    private readonly List<Scene> m_loaded = new();
    private bool m_replacing;

    internal SceneManager(EngineRuntime runtime)
    {
        m_runtime = runtime;
        PersistentScene = new Scene("DontDestroyOnLoad", string.Empty);
        PersistentScene.IsLoaded = true;
        var start = new Scene("Untitled", string.Empty);
        start.IsLoaded = true;
        m_loaded.Add(start);
        ActiveScene = start;
    }

    /// <summary>Raised after a scene became loaded and its objects were created.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene was unloaded and its objects destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept alive across single loads.</summary>
    public Scene PersistentScene { get; }

    public int SceneCount => m_loaded.Count;

    public IReadOnlyList<Scene> LoadedScenes => m_loaded;

    public Scene GetSceneAt(int index) => m_loaded[index];

    public Scene? GetSceneByName(string name)
    {
        foreach (var s in m_loaded)
        {
            if (string.Equals(s.Name, name, StringComparison.Ordinal))
            {
                return s;
            }
        }

        return null;
    }

    public Scene? GetSceneByPath(string path)
    {
        foreach (var s in m_loaded)
        {
            if (string.Equals(s.Path, path, StringComparison.OrdinalIgnoreCase))
            {
                return s;
            }
        }

        return null;
    }

    public bool SetActiveScene(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.IsLoaded || !m_loaded.Contains(scene))
        {
            return false;
        }

        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene at run time.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(name, string.Empty);
        scene.IsLoaded = true;
        m_loaded.Add(scene);
        return scene;
    }

    /// <summary>Loaded scenes followed by the persistent one: the search order of finds.</summary>
    internal IEnumerable<Scene> LoadedScenesIncludingPersistent()
    {
        for (var i = 0; i < m_loaded.Count; i++)
        {
            yield return m_loaded[i];
        }

        yield return PersistentScene;
    }

    /// <summary>Adds a built scene to the loaded list, activates it and raises the notification.</summary>
    internal void AddLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            m_replacing = true;
            foreach (var old in m_loaded.ToArray())
            {
                RemoveLoaded(old);
            }

            m_replacing = false;
        }

        m_loaded.Add(scene);
        if (mode == LoadSceneMode.Single || m_loaded.Count == 1)
        {
            ActiveScene = scene;
        }

        scene.Activate();
        if (SceneLoaded is { } loaded)
        {
            foreach (var handler in loaded.GetInvocationList())
            {
                Guard(() => ((Action<Scene, LoadSceneMode>)handler)(scene, mode));
            }
        }
    }

    // Notifications run inside the frame end: a broken listener is logged and the other loads still finish.
    private void Guard(Action notify)
    {
        try
        {
            notify();
        }
        catch (Exception e)
        {
            m_runtime.Log.Exception(e);
        }
    }

    /// <summary>Destroys the scene's objects and removes it; raises the notification.</summary>
    internal void RemoveLoaded(Scene scene)
    {
        if (!m_loaded.Remove(scene))
        {
            return;
        }

        m_runtime.Objects.DestroyScene(scene);
        scene.IsLoaded = false;
        if (ActiveScene == scene && !m_replacing)
        {
            ActiveScene = m_loaded.Count > 0 ? m_loaded[0] : CreateScene("Untitled");
        }

        if (SceneUnloaded is { } unloaded)
        {
            foreach (var handler in unloaded.GetInvocationList())
            {
                Guard(() => ((Action<Scene>)handler)(scene));
            }
        }
    }
}
