using EngineObject = Engine.Core.Object;

namespace XAssetsManager.FileLoader;

/// <summary>A running asset request: its asset, done flag and progress.</summary>
public interface IFileResponse
{
    EngineObject? AssetObj { get; }

    bool IsDone { get; }

    float Progress { get; }
}
