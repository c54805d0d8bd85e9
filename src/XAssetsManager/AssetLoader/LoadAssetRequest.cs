/*
 * Ties a waiting task to an asset loader by taking one reference count at construction and
 * returning it through keepWaiting once the loader is no longer Loading. A null loader counts as
 * finished, with progress 1 and ID 0.
 */
using Engine.Tasks;
using EngineObject = Engine.Core.Object;

namespace XAssetsManager.AssetLoader;

/// <summary>A frame-task wait object for one asynchronous asset load; it holds the asset until first polled after the end.</summary>
public sealed class LoadAssetRequest : CustomYieldInstruction
{
    private readonly AssetLoader? m_loader;
    private bool m_hasSubCount;

    public LoadAssetRequest(AssetLoader? loader)
    {
        m_loader = loader;
        m_loader?.AddRefCount(1);
    }

    public override bool keepWaiting
    {
        get
        {
            if (m_loader is not null && m_loader.LoadState == AssetLoadState.Loading)
            {
                return true;
            }

            // Polling can go on after the end, so the flag lets only the first such read return
            // the count.
            if (!m_hasSubCount)
            {
                m_hasSubCount = true;
                m_loader?.SubRefCount(1);
            }

            return false;
        }
    }

    /// <summary>
    /// Reads keepWaiting, so checking this can also give the count back.
    /// </summary>
    public bool IsDone => !keepWaiting;

    public float Progress => m_loader?.LoadProgress ?? 1f;

    public EngineObject? LoadedObject => m_loader?.LoadedObject;

    public uint ID => m_loader?.ID ?? 0;

    public void AddRefObj(EngineObject? obj) => m_loader?.AddRefObj(obj);

    public void AddRefCount(int n) => m_loader?.AddRefCount(n);
}
