namespace XAssetsManager.AssetLoader;

/// <summary>The load state of an asset loader.</summary>
public enum AssetLoadState
{
    None = 0,
    Loading = 1,
    Loaded = 2,
    LoadFailed = 3,
}
