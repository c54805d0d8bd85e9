using System;
using System.Diagnostics;
using System.Threading;

namespace Bench;

/// <summary>
/// Frames for a headless loop: paced on the wall clock like a player's vsync, or back to back with
/// the real time between them when the rate is 0.
/// </summary>
internal sealed class FrameClock
{
    private readonly Stopwatch m_clock = Stopwatch.StartNew();
    private readonly double m_frameDelta;
    private double m_last;

    public FrameClock(int fps) => m_frameDelta = fps > 0 ? 1.0 / fps : 0.0;

    /// <summary>Frames handed out so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Seconds since the clock started.</summary>
    public double Seconds => m_clock.Elapsed.TotalSeconds;

    /// <summary>Waits for the next frame and answers its delta in seconds.</summary>
    public float Next()
    {
        Frames++;
        if (m_frameDelta <= 0)
        {
            var now = Seconds;
            var dt = now - m_last;
            m_last = now;
            return (float)dt;
        }

        var next = Frames * m_frameDelta;
        var wait = next - Seconds;
        if (wait > 0.0015)
        {
            // Sleep most of the wait, spin the last millisecond: sleeps overshoot.
            Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (Seconds < next)
        {
            Thread.SpinWait(20);
        }

        return (float)m_frameDelta;
    }
}
