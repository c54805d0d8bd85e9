using Engine.Core;

namespace ResourcesPacker.Views;

/// <summary>Marks the patch scene and names its version, which the version request reports.</summary>
public sealed class ResPatchViewConfig : Component
{
    /// <summary>Version of the patch scene, set in the scene by its author.</summary>
    public string? Version { get; set; }
}
