namespace Engine.Rendering;

/// <summary>What a recorded draw call drew.</summary>
public enum DrawCallKind
{
    Mesh = 0,
    Text = 1,
}
