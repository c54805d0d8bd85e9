namespace XAssetsManager.AssetLoader;

/// <summary>How a queue loads its assets.</summary>
public enum AssetQueueLoadType
{
    OneByOne = 0,
    AllIn = 1,
}
