namespace GameBridge.SceneObjBridge;

/// <summary>Empty marker interface: the scene-object notifications are callbacks the game assigns, not a service.</summary>
#pragma warning disable CA1040 // the slot type is part of the game's fixed surface
public interface ISceneObjBridge
{
}
#pragma warning restore CA1040
