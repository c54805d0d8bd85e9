using GameBridge.Common;

namespace GameBridge.ApplicationBridge;

/// <summary>Forwards to the installed <see cref="IApplicationBridge"/>; does nothing (false) while none is installed.</summary>
public sealed class ApplicationBridge : BridgeBase<IApplicationBridge>
{
    private ApplicationBridge()
    {
    }

    public static bool IsEditorOrPCPlatform() => m_bridge?.IsEditorOrPCPlatform() ?? false;

    public static void CopyToClipBoard(string text) => m_bridge?.CopyToClipBoard(text);

    public static void Vibrate() => m_bridge?.Vibrate();
}
