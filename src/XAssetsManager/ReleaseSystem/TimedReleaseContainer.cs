/*
 * Sums unscaled frame time for one key against its wait: with a wait of 5 and frames of 2 it is
 * due on the third update.
 */
using System;
using Engine.Pool;

namespace XAssetsManager.ReleaseSystem;

/// <summary>A pooled timer for one key, counting unscaled time.</summary>
public sealed class TimedReleaseContainer<TKey> : IPool, IUpdate, IDisposable
{
    public TKey Key = default!;
    public float ReleaseTime;
    public float ElapsedTime;

    /// <summary>The wait is over.</summary>
    public bool IsTimeout => ReleaseTime <= ElapsedTime;

    /// <summary>
    /// ElapsedTime is left alone here, so a reused timer depends on a pool hook having reset it.
    /// </summary>
    public void Init(TKey key, float time)
    {
        Key = key;
        ReleaseTime = time;
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime) => ElapsedTime += unscaledDeltaTime;

    public void GetFromPool() => Reset();

    public void Recycle() => Reset();

    public void Dispose() => Reset();

    private void Reset()
    {
        Key = default!;
        ReleaseTime = 0f;
        ElapsedTime = 0f;
    }
}
