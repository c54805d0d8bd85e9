namespace GameBridge.SceneBridge;

/// <summary>Scene-level service of the game (its audio set-up per scene); nothing in the launcher installs one.</summary>
public interface ISceneBridge
{
    void LoadSceneAudioConfig(string sceneName);
}
