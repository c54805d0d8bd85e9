using System.Diagnostics;

namespace Engine.Loop;

/// <summary>Monotonic real time since the clock was made.</summary>
public sealed class SystemClock : IClock
{
    private readonly long m_start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(m_start).TotalSeconds;
}
