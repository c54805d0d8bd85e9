using EngineObject = Engine.Core.Object;

namespace Brindle.ResourcesMgr;

/// <summary>Record of one loaded asset path: the asset, its loader id and how many uses are out.</summary>
public class AssetInfo
{
#pragma warning disable CA1051 // the record's state, shared with derived records
    protected int m_usedRefCount;
    protected EngineObject? m_asset;
    protected string m_assetPath = string.Empty;
    protected uint m_resId;
#pragma warning restore CA1051

    /// <summary>The asset manager's loader id, used to release the asset.</summary>
    public uint ResId => m_resId;

#pragma warning disable IDE1006 // the name the game's code knows
    public string assetPath => m_assetPath;
#pragma warning restore IDE1006

    /// <summary>Uses handed out and not given back yet.</summary>
    public int UsedRefCount => m_usedRefCount;

    public virtual void Init(uint resId, EngineObject asset, string assetPath)
    {
        m_resId = resId;
        m_asset = asset;
        m_assetPath = assetPath;
        m_usedRefCount = 0;
    }

    /// <summary>One more use of the asset.</summary>
    public virtual EngineObject? GetAsset()
    {
        m_usedRefCount++;
        return m_asset;
    }

    /// <summary>One more use of the asset, as <typeparamref name="T"/> (null when it is not one).</summary>
    public virtual T? GetAsset<T>() where T : EngineObject
    {
        m_usedRefCount++;
        return m_asset as T;
    }

    /// <summary>Gives one use back.</summary>
    public virtual void DestroyAsset(EngineObject asset) => m_usedRefCount--;

    /// <summary>Called when the record goes away.</summary>
    public virtual void Destroy()
    {
    }

    /// <summary>Where the next instance goes; only templates make instances.</summary>
    public virtual void SetParent(Engine.Core.GameObject? parent)
    {
    }

    public bool IsUsing() => m_usedRefCount != 0;

    public void Use(bool bUse) => m_usedRefCount += bUse ? 1 : -1;
}
