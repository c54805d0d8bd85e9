using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Engine.Storage;

/// <summary>The "app.json" record at the root of an app package.</summary>
public sealed class AppPackageManifest
{
    /// <summary>Name of the record inside the package.</summary>
    public const string ENTRY_NAME = "app.json";

    [JsonPropertyName("product")]
    public string Product { get; set; } = "Game";

    [JsonPropertyName("company")]
    public string Company { get; set; } = "Vessaro";

    [JsonPropertyName("version")]
    public string Version { get; set; } = "1.0.0";

    [JsonPropertyName("platform")]
    public string Platform { get; set; } = "Android";

    /// <summary>Settings shipped with the app (server addresses, keys); values are strings.</summary>
    [JsonPropertyName("settings")]
    public Dictionary<string, string> Settings { get; set; } = new();
}
