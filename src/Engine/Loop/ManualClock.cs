namespace Engine.Loop;

/// <summary>A clock that only moves when told; the headless host advances it by the frame delta.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }

    public void Advance(double seconds) => Now += seconds;
}
