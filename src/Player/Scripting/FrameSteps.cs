using System;
using System.Collections.Generic;

namespace Player.Scripting;

/// <summary>Frame step times of one part of a run, kept in a growing array so recording a frame allocates nothing.</summary>
public sealed class FrameSteps
{
    private double[] m_steps = new double[1 << 14];
    private int m_count;

    public int Count => m_count;

    public void Add(double milliseconds)
    {
        if (m_count == m_steps.Length)
        {
            Array.Resize(ref m_steps, m_steps.Length * 2);
        }

        m_steps[m_count++] = milliseconds;
    }

    /// <summary>Count, median, 99th percentile and longest step in milliseconds.</summary>
    public Dictionary<string, double> Summary()
    {
        var sorted = m_steps.AsSpan(0, m_count).ToArray();
        Array.Sort(sorted);
        // Nearest rank: the smallest step at or above the given share of all steps.
        double At(double q) => sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
        return new Dictionary<string, double>
        {
            ["count"] = sorted.Length,
            ["medianMs"] = Math.Round(At(0.5), 3),
            ["p99Ms"] = Math.Round(At(0.99), 3),
            ["maxMs"] = sorted.Length == 0 ? 0 : Math.Round(sorted[^1], 3),
        };
    }
}
