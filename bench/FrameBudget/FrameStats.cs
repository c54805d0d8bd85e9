/*
 * Reduces a list of Stopwatch tick counts to four figures by sorting a copy and picking elements
 * by rank.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace FrameBudget;

/// <summary>Longest, 99th-percentile and median of a set of frame steps, in milliseconds.</summary>
public readonly record struct FrameStats(int Frames, double LongestMs, double P99Ms, double MedianMs)
{
    public static FrameStats Of(IReadOnlyList<long> ticks)
    {
        ArgumentNullException.ThrowIfNull(ticks);
        if (ticks.Count == 0)
        {
            // All figures are zero for no frames; the index of the last element below would throw.
            return default;
        }

        var sorted = new long[ticks.Count];
        for (var i = 0; i < sorted.Length; i++)
        {
            sorted[i] = ticks[i];
        }

        // Nearest rank, without interpolation: 150 frames take index 148 for p99 and 74 for the
        // median, the lower of the two middle ones.
        Array.Sort(sorted);
        return new FrameStats(
            sorted.Length,
            Ms(sorted[^1]),
            Ms(sorted[(int)Math.Ceiling(sorted.Length * 0.99) - 1]),
            Ms(sorted[(sorted.Length - 1) / 2]));
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
