using Engine.Loop;
using Engine.Storage;

namespace Engine.Hosting;

/// <summary>How a runtime is set up: its clock, folders and app description.</summary>
public sealed record EngineOptions
{
    public IClock Clock { get; init; } = new SystemClock();

    public AppFolders Folders { get; init; } = new();

    public AppInfo App { get; init; } = new();

    /// <summary>File of the stored settings; empty means "settings.json" in the writable data folder.</summary>
    public string StoredSettingsPath { get; init; } = string.Empty;
}
