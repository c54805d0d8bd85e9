/*
 * Supplies the release system's fallbacks, such as the default group's tag and the capacity used
 * when a caller asks for less than one.
 */
namespace XAssetsManager.ReleaseSystem;

/// <summary>Defaults of the release system.</summary>
public static class ReleaseDefine
{
    public const string DEFAULT_LRU_TAG = "System_LRU";
    public const int DEFAULT_POOL_CAPACITY = 10;
    public const int DEFAULT_LRU_CAPACITY = 3;
    public const int DEFAULT_LRU_MAX_COUNT = 10;
    public const float DEFAULT_RELEASE_TIME = 10.0f;
}
