namespace XAssetsManager.ReleaseSystem;

/// <summary>When an unheld asset or bundle is unloaded.</summary>
public enum ReleaseType
{
    Immediately = 0,
    Time = 1,
    LRU = 2,
}
