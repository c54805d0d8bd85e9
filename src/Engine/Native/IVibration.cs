namespace Engine.Native;

/// <summary>Short haptic feedback.</summary>
public interface IVibration
{
    void Vibrate();
}
