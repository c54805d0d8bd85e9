namespace XAssetsManager.AssetLoader;

/// <summary>Where an asset loader is in its pooled life.</summary>
public enum AssetStateType
{
    Sleeping = 0,
    Running = 1,
    PreRelease = 2,
}
