using System.Numerics;
using Engine.Core;

namespace GameBridge.UI.Camera;

/// <summary>Where the game's camera sits relative to the player and where it looks; values set in the scene.</summary>
public sealed class PlayerCameraConfig : Component
{
#pragma warning disable CA1051, IDE1006 // set in the scene and read by the game's code under these names
    public Vector3 offset = new(0f, 2.12f, -2.96f);

    public Vector3 foward = new(0f, -1f, 1f);
#pragma warning restore CA1051, IDE1006
}
