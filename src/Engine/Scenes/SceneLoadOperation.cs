using System;
using System.Threading;
using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>
/// A scene load in progress: 0 while the file is parsed on a worker, 0.5 once parsed, 0.9 once its objects are
/// built (held there while <see cref="AsyncOperation.AllowSceneActivation"/> is false), done when the scene is loaded.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal const int STATE_PARSING = 0;
    internal const int STATE_PARSED = 1;
    internal const int STATE_BUILT = 2;
    internal const int STATE_FINISHED = 3;

    private int m_state;

    internal SceneLoadOperation(Scene scene, LoadSceneMode mode, IAssetResolver? assets, bool synchronous)
    {
        Scene = scene;
        Mode = mode;
        Assets = assets;
        Synchronous = synchronous;
    }

    /// <summary>The scene being loaded; it reports <see cref="Scenes.Scene.IsLoaded"/> once the operation is done without error.</summary>
    public Scene Scene { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>Why the load failed (the file could not be read or built); null while running and on success.</summary>
    public string? Error { get; internal set; }

    internal IAssetResolver? Assets { get; }

    /// <summary>Built on the caller's thread; activates at the frame's end whatever the activation switch says.</summary>
    internal bool Synchronous { get; }

    // Written by the parse worker before it publishes the state; read after the state is seen.
    internal ObjectTreeDocument? Document { get; set; }

    internal Exception? ParseError { get; set; }

    internal ObjectTreeReader.BuiltTree? Built { get; set; }

    internal int State => Volatile.Read(ref m_state);

    internal void SetState(int state) => Volatile.Write(ref m_state, state);
}
