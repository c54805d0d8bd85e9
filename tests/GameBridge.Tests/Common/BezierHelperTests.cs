/*
 * Checks the curve, noise, random and file-name helpers through plain static calls, so no engine
 * host is set up.
 */
using System.Collections.Generic;
using System.Numerics;
using GameBridge.Common;

namespace GameBridge.Tests.Common;

public sealed class BezierHelperTests
{
    private static readonly List<Vector3> s_points = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)];

    /// <summary>
    /// Three points make a quadratic curve: at t = 0.5 the weights are 0.25, 0.5 and 0.25, so x =
    /// 0.5 + 0.25 and y = 0.25. Beyond the ends t is clamped, and NaN counts as 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.75f, 0.25f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f)]
    public void Evaluates_the_curve_with_t_clamped(float t, float x, float y)
    {
        var copy = new List<Vector3>(s_points);
        Assert.Equal(new Vector3(x, y, 0), BezierHelper.GetPoint(s_points, t));
        // Catches an evaluation that would interpolate in place and spoil the caller's list.
        Assert.Equal(copy, s_points);
    }

    [Fact]
    public void No_points_give_zero_and_one_point_gives_itself()
    {
        Assert.Equal(Vector3.Zero, BezierHelper.GetPoint([], 0.3f));
        Assert.Equal(new Vector3(4, 5, 6), BezierHelper.GetPoint([new Vector3(4, 5, 6)], 0.3f));
    }

    [Fact]
    public void Noise_is_in_range_repeatable_and_random_numbers_stay_in_their_bounds()
    {
        for (var i = 0; i < 200; i++)
        {
            var n = BMathf.PerlinNoise(i * 0.37f, i * 0.11f);
            Assert.InRange(n, 0f, 1f);
            Assert.Equal(n, BMathf.PerlinNoise(i * 0.37f, i * 0.11f));
            // InRange includes both ends, so 6 here means that the upper bound 7 is exclusive.
            Assert.InRange(BMathf.RandomInt(3, 7), 3, 6);
            Assert.InRange(BMathf.RandomFloat(-2f, 2f), -2f, 2f);
        }

        Assert.Equal("pathConfig", PathUtils.GetFileNameWithoutExtension("BrindleData/pathConfig.bytes"));
    }
}
