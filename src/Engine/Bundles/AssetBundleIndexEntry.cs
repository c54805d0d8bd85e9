using System.Text.Json.Serialization;

namespace Engine.Bundles;

/// <summary>One asset of a bundle: its asset path, its kind and the zip entry holding its bytes.</summary>
internal sealed class AssetBundleIndexEntry
{
    [JsonPropertyName("path")]
    public string Path { get; set; } = string.Empty;

    [JsonPropertyName("type")]
    public string Type { get; set; } = string.Empty;

    [JsonPropertyName("entry")]
    public string Entry { get; set; } = string.Empty;
}
