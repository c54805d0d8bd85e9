using Engine.Core;

namespace GameBridge.SceneObjBridge;

/// <summary>A game scene object that announces its creation and destruction through <see cref="SceneObjBridge"/>.</summary>
public class SceneObjBase : Component
{
#pragma warning disable CA1051 // fields set in the scene and by the game's code
    public uint classId;

    /// <summary>The object template this scene object was made from.</summary>
    public GameObject? model;
#pragma warning restore CA1051

    public ulong Id { get; set; }

    protected override void Awake() => SceneObjBridge.OnSceneObjCreated(this);

    protected override void OnDestroy() => SceneObjBridge.OnSceneObjDestroy(this);
}
