using Engine.Core;

namespace GameBridge.CoroutineBridge;

/// <summary>A component that does nothing but host frame tasks for code that is not a component itself.</summary>
public sealed class FrameTaskHost : Component
{
    /// <summary>The host on <paramref name="go"/>, added when missing; null for a null object.</summary>
    public static FrameTaskHost? AddFrameTaskHost(GameObject? go) => go?.GetOrAddComponent<FrameTaskHost>();
}
