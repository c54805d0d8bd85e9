/*
 * Checks that the static Bridge answers false and ignores actions while no service is installed,
 * and forwards every call once one is. The installed service is static state, so the test clears
 * it first and again in a finally block.
 */
using System.Collections.Generic;
using GameBridge.ApplicationBridge;
using Bridge = GameBridge.ApplicationBridge.ApplicationBridge;

namespace GameBridge.Tests.ApplicationBridge;

public sealed class ApplicationBridgeTests
{
    private sealed class Service : IApplicationBridge
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// True, so that a forwarded answer differs from the bridge's own false.
        /// </summary>
        public bool IsEditorOrPCPlatform() => true;

        public void CopyToClipBoard(string text) => Calls.Add("copy " + text);

        public void Vibrate() => Calls.Add("vibrate");
    }

    [Fact]
    public void Calls_do_nothing_before_installation_and_are_forwarded_after()
    {
        Bridge.SetBridge(null);
        Assert.False(Bridge.IsInited);
        Assert.False(Bridge.IsEditorOrPCPlatform());
        Bridge.CopyToClipBoard("x");
        Bridge.Vibrate();

        var service = new Service();
        Bridge.SetBridge(service);
        try
        {
            Assert.True(Bridge.IsInited);
            Assert.True(Bridge.IsEditorOrPCPlatform());
            Bridge.CopyToClipBoard("邀请码");
            Bridge.Vibrate();
            Assert.Equal(["copy 邀请码", "vibrate"], service.Calls);
        }
        finally
        {
            Bridge.SetBridge(null);
        }
    }
}
