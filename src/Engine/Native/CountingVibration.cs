namespace Engine.Native;

/// <summary>Counts vibrations; a desktop has no motor.</summary>
public sealed class CountingVibration : IVibration
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}
