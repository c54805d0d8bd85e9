using System;
using Brindle.BridgeImps;
using Engine.Hosting;
using Engine.Native;
using GameBridge.ApplicationBridge;

namespace Launcher.Tests.BridgeImps;

public sealed class ApplicationBridgeImpTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        ApplicationBridge.SetBridge(null);
        m_host.Dispose();
    }

    [Fact]
    public void The_game_reaches_the_clipboard_and_vibration_through_the_bridge()
    {
        ApplicationBridge.SetBridge(new ApplicationBridgeImp());
        ApplicationBridge.CopyToClipBoard("邀请码 42");
        ApplicationBridge.Vibrate();
        Assert.False(ApplicationBridge.IsEditorOrPCPlatform());
        Assert.Equal("邀请码 42", m_host.Runtime.Services.Clipboard.Text);
        Assert.Equal(1, ((CountingVibration)m_host.Runtime.Services.Vibration).Count);
    }
}
