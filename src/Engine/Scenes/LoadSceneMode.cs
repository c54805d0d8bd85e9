namespace Engine.Scenes;

/// <summary>Single replaces every loaded scene (objects kept alive across loads stay); Additive adds beside them.</summary>
public enum LoadSceneMode
{
    Single = 0,
    Additive = 1,
}
