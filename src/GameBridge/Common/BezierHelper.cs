using System;
using System.Collections.Generic;
using System.Numerics;

namespace GameBridge.Common;

/// <summary>Points on Bézier curves of any degree.</summary>
public static class BezierHelper
{
    /// <summary>
    /// The point at <paramref name="t"/> (clamped to [0, 1], NaN as 0) on the curve with these control
    /// points, by repeated linear interpolation; the zero vector for no points. The list is not changed.
    /// </summary>
    public static Vector3 GetPoint(IReadOnlyList<Vector3> points, float t)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            return Vector3.Zero;
        }

        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        var work = new Vector3[points.Count];
        for (var i = 0; i < work.Length; i++)
        {
            work[i] = points[i];
        }

        for (var n = work.Length; n > 1; n--)
        {
            for (var i = 0; i < n - 1; i++)
            {
                work[i] += t * (work[i + 1] - work[i]);
            }
        }

        return work[0];
    }
}
