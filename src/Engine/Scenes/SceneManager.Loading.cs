using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Engine.Core;

namespace Engine.Scenes;

public sealed partial class SceneManager
{
    private readonly List<SceneLoadOperation> m_loads = new();
    private readonly List<SceneUnloadOperation> m_unloads = new();
    private readonly List<SceneLoadOperation> m_loadScratch = new();
    private readonly List<SceneLoadOperation> m_loadWaiting = new();
    private readonly List<SceneUnloadOperation> m_unloadScratch = new();
    private bool m_hooked;

    /// <summary>
    /// Loads a scene now: the file is read and its objects built before this returns. Called outside a frame,
    /// the scene is loaded on return; inside a frame it becomes loaded at the end of that frame (its objects
    /// stay inactive until then). Null when no source has the scene or the file is bad (the error is logged).
    /// </summary>
    public Scene? LoadScene(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (!TryStart(nameOrPath, mode, synchronous: true, out var op, out var json))
        {
            return null;
        }

        try
        {
            op.Document = ObjectTreeReader.Parse(json);
            op.SetState(SceneLoadOperation.STATE_PARSED);
            BuildScene(op);
        }
        catch (SceneFormatException e)
        {
            op.Document?.Dispose();
            m_runtime.Log.Error($"Scene '{op.Scene.Path}' cannot be loaded: {e.Message}");
            return null;
        }

        if (m_runtime.Loop.InFrame)
        {
            EnsureHooked();
            m_loads.Add(op);
        }
        else
        {
            Activate(op);
        }

        return op.Scene;
    }

    /// <summary>
    /// Starts loading a scene: parsed on a worker, built on the main thread at a frame's end, activated at that
    /// or a later frame's end once <see cref="Tasks.AsyncOperation.AllowSceneActivation"/> is true. Loads activate
    /// in the order they were started. Null when no source has the scene (the error is logged).
    /// </summary>
    public SceneLoadOperation? LoadSceneAsync(string nameOrPath, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (!TryStart(nameOrPath, mode, synchronous: false, out var op, out var json))
        {
            return null;
        }

        EnsureHooked();
        m_loads.Add(op);
        Task.Run(() =>
        {
            try
            {
                op.Document = ObjectTreeReader.Parse(json);
            }
            catch (Exception e)
            {
                op.ParseError = e;
            }

            op.SetState(SceneLoadOperation.STATE_PARSED);
        });
        return op;
    }

    /// <summary>Unloads a loaded scene at the end of the frame; null (and an error in the log) when it is not loaded.</summary>
    public SceneUnloadOperation? UnloadSceneAsync(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        foreach (var pending in m_unloads)
        {
            if (pending.Scene == scene)
            {
                return pending;
            }
        }

        if (!scene.IsLoaded || !m_loaded.Contains(scene))
        {
            m_runtime.Log.Error($"Cannot unload {scene}: it is not loaded.");
            return null;
        }

        EnsureHooked();
        var op = new SceneUnloadOperation(scene);
        m_unloads.Add(op);
        return op;
    }

    /// <summary>Unloads the loaded scene of that name or path.</summary>
    public SceneUnloadOperation? UnloadSceneAsync(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var scene = GetSceneByName(nameOrPath) ?? GetSceneByPath(nameOrPath);
        if (scene is null)
        {
            m_runtime.Log.Error($"Cannot unload scene '{nameOrPath}': no loaded scene has that name or path.");
            return null;
        }

        return UnloadSceneAsync(scene);
    }

    private bool TryStart(string nameOrPath, LoadSceneMode mode, bool synchronous, out SceneLoadOperation op, out byte[] json)
    {
        if (!TryFindScene(nameOrPath, out var scenePath, out json, out var assets))
        {
            m_runtime.Log.Error($"Scene '{nameOrPath}' cannot be loaded: no scene source has it.");
            op = null!;
            return false;
        }

        var path = scenePath.Length > 0 ? scenePath : nameOrPath;
        var scene = new Scene(System.IO.Path.GetFileNameWithoutExtension(path.AsSpan()).ToString(), path);
        op = new SceneLoadOperation(scene, mode, assets, synchronous);
        return true;
    }

    private void EnsureHooked()
    {
        if (!m_hooked)
        {
            m_hooked = true;
            m_runtime.Loop.FrameEnd += OnFrameEnd;
        }
    }

    /// <summary>Builds the parsed file into the scene's (not yet loaded) root list; its objects stay inactive.</summary>
    private void BuildScene(SceneLoadOperation op)
    {
        using (op.Document)
        {
            var built = ObjectTreeReader.Build(op.Document!, op.Assets);
            foreach (var root in built.Roots)
            {
                root.MoveToScene(op.Scene);
            }

            op.Built = built;
        }

        op.Document = null;
        op.SetState(SceneLoadOperation.STATE_BUILT);
        op.Progress = 0.9f;
    }

    private void Activate(SceneLoadOperation op)
    {
        op.SetState(SceneLoadOperation.STATE_FINISHED);
        m_runtime.Objects.RunAfterLoad(op.Built!.Components);
        op.Built = null;
        AddLoaded(op.Scene, op.Mode);
        op.Complete();
    }

    private void Fail(SceneLoadOperation op, Exception e)
    {
        op.SetState(SceneLoadOperation.STATE_FINISHED);
        op.Error = e.Message;
        m_runtime.Log.Error($"Scene '{op.Scene.Path}' cannot be loaded: {e.Message}");
        op.Complete();
    }

    /// <summary>Frame boundary: unloads, then builds parsed scenes and activates them in start order.</summary>
    private void OnFrameEnd()
    {
        if (m_unloads.Count > 0)
        {
            m_unloadScratch.AddRange(m_unloads);
            m_unloads.Clear();
            foreach (var op in m_unloadScratch)
            {
                RemoveLoaded(op.Scene);
                op.Complete();
            }

            m_unloadScratch.Clear();
        }

        if (m_loads.Count == 0)
        {
            return;
        }

        // Loads started while this runs (from creation callbacks) wait for the next frame's end.
        m_loadScratch.AddRange(m_loads);
        m_loads.Clear();
        var held = false;
        foreach (var op in m_loadScratch)
        {
            if (op.State == SceneLoadOperation.STATE_PARSED)
            {
                if (op.ParseError is not null)
                {
                    Fail(op, op.ParseError);
                    continue;
                }

                op.Progress = 0.5f;
                try
                {
                    BuildScene(op);
                }
                catch (SceneFormatException e)
                {
                    Fail(op, e);
                    continue;
                }
            }

            if (op.State == SceneLoadOperation.STATE_BUILT && (op.Synchronous || (!held && op.AllowSceneActivation)))
            {
                Activate(op);
                continue;
            }

            // A load that cannot activate yet holds back the asynchronous loads started after it.
            held |= !op.Synchronous;
            m_loadWaiting.Add(op);
        }

        // Loads started by the creation callbacks above queue behind the ones still waiting.
        m_loads.InsertRange(0, m_loadWaiting);
        m_loadWaiting.Clear();
        m_loadScratch.Clear();
    }
}
