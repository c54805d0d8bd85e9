namespace GameBridge.ApplicationBridge;

/// <summary>The app-level service the game's code calls; the launcher implements it.</summary>
public interface IApplicationBridge
{
    bool IsEditorOrPCPlatform();

    void CopyToClipBoard(string text);

    void Vibrate();
}
