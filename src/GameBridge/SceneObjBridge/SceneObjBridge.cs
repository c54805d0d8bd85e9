/*
 * Passes creation and destruction from the Awake and OnDestroy of SceneObjBase to the delegates
 * held in static fields at that moment; while a field is null the notice is dropped, not kept for
 * a later subscriber.
 */
using System;
using GameBridge.Common;

namespace GameBridge.SceneObjBridge;

/// <summary>Tells the game's code when a <see cref="SceneObjBase"/> is created or destroyed.</summary>
public sealed class SceneObjBridge : BridgeBase<ISceneObjBridge>
{
    private SceneObjBridge()
    {
    }

#pragma warning disable CA2211 // the game's code assigns these directly
    public static Action<SceneObjBase>? onSceneObjCreated;

    public static Action<SceneObjBase>? onSceneObjDestroy;
#pragma warning restore CA2211

    public static void OnSceneObjCreated(SceneObjBase obj) => onSceneObjCreated?.Invoke(obj);

    public static void OnSceneObjDestroy(SceneObjBase obj) => onSceneObjDestroy?.Invoke(obj);
}
