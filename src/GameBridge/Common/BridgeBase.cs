namespace GameBridge.Common;

/// <summary>One static service slot per bridge interface; the launcher fills it when the game starts.</summary>
/// <typeparam name="T">The service interface.</typeparam>
public abstract class BridgeBase<T>
    where T : class
{
    // A static field of a generic type exists once per T, so each interface gets its own slot.
    // The name is the one the game's facades were written against.
#pragma warning disable IDE1006
    protected static T? m_bridge;
#pragma warning restore IDE1006

    /// <summary>True once a service is installed.</summary>
    public static bool IsInited => m_bridge is not null;

    /// <summary>Installs the service, replacing any earlier one (null empties the slot).</summary>
    public static void SetBridge(T? t) => m_bridge = t;
}
