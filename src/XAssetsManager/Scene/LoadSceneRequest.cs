/*
 * Lets a frame task wait on one scene load by polling the held SceneLoader, to which the other
 * members forward as well. With a null loader the request reads as finished: it does not wait,
 * progress is 1, the ID is 0, and setters and subscriptions do nothing.
 */
using System;
using Engine.Tasks;
using XAssetsManager.AssetLoader;

namespace XAssetsManager.Scene;

/// <summary>A frame-task wait object over one scene load.</summary>
public sealed class LoadSceneRequest : CustomYieldInstruction
{
    private readonly SceneLoader? m_loader;

    public LoadSceneRequest(SceneLoader? loader)
    {
        m_loader = loader;
    }

    /// <summary>
    /// Only the Loading state keeps the wait going, so a failed load ends it too; the outcome comes
    /// through OnSceneLoaded.
    /// </summary>
    public override bool keepWaiting => m_loader is not null && m_loader.LoadState == AssetLoadState.Loading;

    public bool IsDone => !keepWaiting;

    public float Progress => m_loader?.LoadProgress ?? 1f;

    public uint ID => m_loader?.ID ?? 0;

#pragma warning disable IDE1006 // wait-object members keep the engine's lower-case names
    public bool allowSceneActivation
    {
        get => m_loader?.AllowSceneActivation ?? true;
        set
        {
            if (m_loader is not null)
            {
                m_loader.AllowSceneActivation = value;
            }
        }
    }
#pragma warning restore IDE1006

    /// <summary>
    /// The loader clears its handlers when the load ends, so subscribe before then to be called.
    /// </summary>
    public event Action<bool>? OnSceneLoaded
    {
        add
        {
            if (m_loader is not null)
            {
                m_loader.OnSceneLoaded += value;
            }
        }

        remove
        {
            if (m_loader is not null)
            {
                m_loader.OnSceneLoaded -= value;
            }
        }
    }

    public event Action<float>? OnSceneLoadProgress
    {
        add
        {
            if (m_loader is not null)
            {
                m_loader.OnSceneLoadProgress += value;
            }
        }

        remove
        {
            if (m_loader is not null)
            {
                m_loader.OnSceneLoadProgress -= value;
            }
        }
    }
}
