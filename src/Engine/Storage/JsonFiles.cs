using System.Text.Json;

namespace Engine.Storage;

/// <summary>The one set of options for the JSON files this system writes for people to read: indented, built once.</summary>
public static class JsonFiles
{
    /// <summary>Indented output; options are cached by the serializer per instance, so one shared instance keeps that cache.</summary>
    public static JsonSerializerOptions Indented { get; } = new() { WriteIndented = true };
}
