namespace Engine.Assets;

/// <summary>Shader source text; kept so content that references shaders loads, the UI renderer does not compile it.</summary>
public sealed class Shader : Core.Object
{
    public Shader(string name, string source)
    {
        Name = name;
        Source = source ?? string.Empty;
    }

    public string Source { get; }
}
