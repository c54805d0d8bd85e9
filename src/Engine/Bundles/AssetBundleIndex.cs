using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Engine.Bundles;

/// <summary>The "bundle.json" index of a bundle file: its name and one record per asset.</summary>
internal sealed class AssetBundleIndex
{
    public const string ENTRY_NAME = "bundle.json";

    public const int FORMAT_VERSION = 1;

    [JsonPropertyName("format")]
    public int Format { get; set; } = FORMAT_VERSION;

    [JsonPropertyName("name")]
    public string Name { get; set; } = string.Empty;

    [JsonPropertyName("assets")]
    public List<AssetBundleIndexEntry> Assets { get; set; } = new();
}
