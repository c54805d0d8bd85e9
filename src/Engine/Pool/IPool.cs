namespace Engine.Pool;

/// <summary>An item that a <see cref="PoolMananger{T}"/> hands out and takes back.</summary>
public interface IPool
{
    /// <summary>Called each time the pool hands the item out, fresh or reused.</summary>
    void GetFromPool();

    /// <summary>Called each time the item goes back to the idle list; the item resets itself here.</summary>
    void Recycle();
}
