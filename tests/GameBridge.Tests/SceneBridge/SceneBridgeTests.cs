/*
 * Checks that the static SceneBridge drops calls while no service is set and forwards them once
 * one is.
 */
using System.Collections.Generic;
using GameBridge.SceneBridge;
using Bridge = GameBridge.SceneBridge.SceneBridge;

namespace GameBridge.Tests.SceneBridge;

public sealed class SceneBridgeTests
{
    private sealed class Service : ISceneBridge
    {
        public List<string> Scenes { get; } = new();

        public void LoadSceneAudioConfig(string sceneName) => Scenes.Add(sceneName);
    }

    [Fact]
    public void Is_a_no_op_before_installation_and_forwards_after()
    {
        // The bridge is static, so a service set elsewhere could still be in place.
        Bridge.SetBridge(null);
        Bridge.LoadSceneAudioConfig("Login");

        var service = new Service();
        Bridge.SetBridge(service);
        try
        {
            Bridge.LoadSceneAudioConfig("Battle");
            // "Login" is absent: the earlier call was dropped, not kept for later.
            Assert.Equal(["Battle"], service.Scenes);
        }
        finally
        {
            Bridge.SetBridge(null);
        }
    }
}
