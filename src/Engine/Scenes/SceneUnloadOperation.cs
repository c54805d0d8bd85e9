using Engine.Tasks;

namespace Engine.Scenes;

/// <summary>A scene unload: the scene's objects are destroyed at the end of the frame, then the operation is done.</summary>
public sealed class SceneUnloadOperation : AsyncOperation
{
    internal SceneUnloadOperation(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }
}
