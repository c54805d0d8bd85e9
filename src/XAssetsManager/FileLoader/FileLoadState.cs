namespace XAssetsManager.FileLoader;

/// <summary>The state of a bundle loader.</summary>
public enum FileLoadState
{
    None = 0,
    Loading = 1,
    AllLoaded = 2,
    PreRelease = 3,
    Failed = 4,
    SelfLoaded = 5,
    AsyncLoading = 6,
}
