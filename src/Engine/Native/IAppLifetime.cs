namespace Engine.Native;

/// <summary>Ends the app; the player stops its loop at the end of the frame.</summary>
public interface IAppLifetime
{
    bool QuitRequested { get; }

    void Quit(int exitCode = 0);
}
