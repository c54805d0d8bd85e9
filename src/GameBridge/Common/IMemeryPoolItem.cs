namespace GameBridge.Common;

/// <summary>An object <see cref="BObjectPool"/> can keep: it is configured on its first creation and cleaned by <see cref="Recycle"/>.</summary>
public interface IMemeryPoolItem
{
    /// <summary>Readies the object for its next owner; called when it is returned.</summary>
    void Recycle();
}
