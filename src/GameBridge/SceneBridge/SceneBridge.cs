using GameBridge.Common;

namespace GameBridge.SceneBridge;

/// <summary>Forwards to the installed <see cref="ISceneBridge"/>; a no-op while none is installed.</summary>
public sealed class SceneBridge : BridgeBase<ISceneBridge>
{
    private SceneBridge()
    {
    }

    public static void LoadSceneAudioConfig(string sceneName) => m_bridge?.LoadSceneAudioConfig(sceneName);
}
