using Engine.Hosting;
using GameBridge.ApplicationBridge;

namespace Brindle.BridgeImps;

/// <summary>The app-level service the game calls: the platform's clipboard and vibration.</summary>
public sealed class ApplicationBridgeImp : IApplicationBridge
{
    public bool IsEditorOrPCPlatform() => false;

    /// <summary>Puts <paramref name="text"/> on the clipboard (the system one in a window, a memory one headless).</summary>
    public void CopyToClipBoard(string text) => EngineRuntime.Current.Services.Clipboard.Text = text ?? string.Empty;

    /// <summary>One short vibration.</summary>
    public void Vibrate() => EngineRuntime.Current.Services.Vibration.Vibrate();
}
