namespace Engine.Loop;

/// <summary>Source of real time in seconds; the loop and the real-time waits read it, tests replace it.</summary>
public interface IClock
{
    double Now { get; }
}
