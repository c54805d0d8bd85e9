namespace Engine.Native;

/// <summary>Opens a URL in the system's browser or handler.</summary>
public interface IUrlLauncher
{
    void Open(string url);
}
