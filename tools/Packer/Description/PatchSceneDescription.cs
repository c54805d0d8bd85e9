namespace Packer.Description;

/// <summary>The patch scene: a scene file packed alone into "res_patch_scene.ab".</summary>
public sealed class PatchSceneDescription
{
    /// <summary>Content path of the scene file.</summary>
    public string Source { get; set; } = string.Empty;
}
