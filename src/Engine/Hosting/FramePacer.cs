using System;
using System.Diagnostics;
using System.Threading;

namespace Engine.Hosting;

/// <summary>
/// Hands out frame deltas as its <see cref="FramePacing"/> asks, waiting for the wall clock where it
/// must. The one place frames are spaced: the hosts, the benchmarks and the tests' timed waits use it.
/// </summary>
public sealed class FramePacer
{
    /// <summary>The longest delta an uncapped frame reports: a stall (a debugger, a swap) is not replayed as one huge step.</summary>
    public const float MAX_UNCAPPED_DELTA = 0.25f;

    private readonly Stopwatch m_clock = new();
    private double m_last;
    private double m_pacedFrom;
    private long m_pacedFrames;

    public FramePacer(FramePacing pacing, float frameDelta = 1f / 60f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frameDelta);
        Pacing = pacing;
        FrameDelta = frameDelta;
    }

    public FramePacing Pacing { get; }

    /// <summary>Seconds of one fixed step (unused when uncapped).</summary>
    public float FrameDelta { get; set; }

    /// <summary>
    /// Real time a fixed step lets pass before the next (zero: none). Timed waits set a millisecond so
    /// worker threads and sockets progress between frames without each frame taking a 60th of a second.
    /// </summary>
    public TimeSpan Gap { get; init; }

    /// <summary>Frames handed out so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Real time since the first frame was handed out.</summary>
    public TimeSpan Elapsed => m_clock.Elapsed;

    /// <summary>Waits until the next frame is due and answers its delta in seconds.</summary>
    public float Next()
    {
        if (!m_clock.IsRunning)
        {
            m_clock.Start();
        }

        Frames++;
        switch (Pacing)
        {
            case FramePacing.Uncapped:
            {
                var now = m_clock.Elapsed.TotalSeconds;
                var dt = now - m_last;
                m_last = now;
                return (float)Math.Min(dt, MAX_UNCAPPED_DELTA);
            }

            case FramePacing.WallClock:
                WaitUntil(m_pacedFrom + (m_pacedFrames++ * (double)FrameDelta));
                return FrameDelta;
            default:
                if (Gap > TimeSpan.Zero && Frames > 1)
                {
                    Sleep(Gap);
                }

                return FrameDelta;
        }
    }

    /// <summary>Paces the coming frames afresh from now: time spent outside the frames (a load, a wait) is not caught up.</summary>
    public void Restart()
    {
        m_pacedFrom = m_clock.Elapsed.TotalSeconds;
        m_pacedFrames = 0;
        m_last = m_pacedFrom;
    }

    private void WaitUntil(double due)
    {
        var wait = due - m_clock.Elapsed.TotalSeconds;
        if (wait > 0.0015)
        {
            // Sleep most of the wait, spin the last millisecond: sleeps overshoot.
            Sleep(TimeSpan.FromSeconds(wait - 0.001));
        }

        while (m_clock.Elapsed.TotalSeconds < due)
        {
            Thread.SpinWait(20);
        }
    }

    // The frame cadence itself: the one wait on the wall clock that engine code is allowed.
#pragma warning disable RS0030
    private static void Sleep(TimeSpan time) => Thread.Sleep(time);
#pragma warning restore RS0030
}
