namespace GameBridge.Common;

/// <summary>How <see cref="BObjectPool"/> makes, cleans and keeps objects of one type.</summary>
public class BPoolConfig
{
    /// <summary>The idle objects kept per type unless a configuration says otherwise.</summary>
    public const int DEFAULT_MAX_CACHE_NUM = 50;

#pragma warning disable CA1051, IDE1006 // the game's pool set-up assigns these fields by name
    /// <summary>Makes a new object; null constructs one with the type's constructor without arguments.</summary>
    public ObjectCreator? creator;

    /// <summary>Cleans an object when it is returned; null leaves it as it is.</summary>
    public ObjectClear? clear;

    /// <summary>Most idle objects kept for the type; more are left to their owner.</summary>
    public int maxCacheNum = DEFAULT_MAX_CACHE_NUM;
#pragma warning restore CA1051, IDE1006
}
