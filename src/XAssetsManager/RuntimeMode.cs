namespace XAssetsManager;

/// <summary>How assets are served; this system runs in <see cref="AssetBundle"/> mode.</summary>
public enum RuntimeMode
{
    Fast = 0,
    Virtual = 1,
    AssetBundle = 2,
}
