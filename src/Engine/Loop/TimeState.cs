using System;

namespace Engine.Loop;

/// <summary>Frame times of one runtime; the loop writes them, everything else reads them.</summary>
public sealed class TimeState
{
    private readonly IClock m_clock;
    private readonly double m_startReal;
    private float m_timeScale = 1f;

    internal TimeState(IClock clock)
    {
        m_clock = clock;
        m_startReal = clock.Now;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public float Time { get; private set; }

    public float UnscaledTime { get; private set; }

    /// <summary>Real seconds since start read from the clock now (moves within a frame).</summary>
    public float RealtimeSinceStartup => (float)(m_clock.Now - m_startReal);

    public int FrameCount { get; private set; }

    /// <summary>Seconds per physics step.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest scaled delta one frame may report, so a long stall does not explode the steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => m_timeScale;
        set => m_timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "time scale cannot be negative") : value;
    }

    /// <summary>Scaled time left over from the fixed steps.</summary>
    internal float FixedAccumulator { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta))
        {
            unscaledDelta = 0;
        }

        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = Math.Min(unscaledDelta, MaximumDeltaTime) * m_timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDelta;
    }
}
