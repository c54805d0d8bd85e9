/*
 * Checks Treemap.Layout by arithmetic on the rectangles it returns, without a stored expected
 * layout. The theory pairs rectangle i with weight i, so the result must keep the input order even
 * when the weights are unsorted. The fact leaves area aside and looks at shape alone.
 */
using System;
using System.Linq;
using Packer.Report;
using Xunit;

namespace Packer.Tests.Report;

public sealed class TreemapTests
{
    public static TheoryData<string, double[]> Weights => new()
    {
        { "one", [5] },
        { "equal", [1, 1, 1, 1] },
        { "one large, many small", [1000, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "zeros and negatives take no room", [3, 0, 2, -1, 1] },
        { "unsorted", [2, 9, 4, 7, 1, 8] },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void Areas_follow_the_weights_inside_the_bounds_without_overlap(string why, double[] weights)
    {
        var bounds = new TreemapRect(10, 20, 300, 200);
        var rects = Treemap.Layout(weights, bounds);
        Assert.Equal(weights.Length, rects.Length);
        var total = weights.Where(w => w > 0).Sum();
        for (var i = 0; i < weights.Length; i++)
        {
            // Zero and negative weights are left out of the total and must get area 0: for [3, 0,
            // 2, -1, 1] the total is 6, so an area of 60000 splits into 30000, 0, 20000, 0 and
            // 10000.
            var expected = weights[i] > 0 ? bounds.Area * weights[i] / total : 0;
            Assert.True(Math.Abs(rects[i].Area - expected) < 1e-6 * bounds.Area, $"{why}: rectangle {i} has {rects[i].Area}, not {expected}");
            Assert.True(rects[i].X >= bounds.X - 1e-9 && rects[i].Y >= bounds.Y - 1e-9
                && rects[i].X + rects[i].Width <= bounds.X + bounds.Width + 1e-6 && rects[i].Y + rects[i].Height <= bounds.Y + bounds.Height + 1e-6, $"{why}: rectangle {i} leaves the bounds");
            for (var j = 0; j < i; j++)
            {
                // The smaller far edge minus the larger near edge is the length shared on an axis:
                // zero for touching edges, negative across a gap. Two rectangles overlap when both
                // lengths are positive.
                var overlapX = Math.Min(rects[i].X + rects[i].Width, rects[j].X + rects[j].Width) - Math.Max(rects[i].X, rects[j].X);
                var overlapY = Math.Min(rects[i].Y + rects[i].Height, rects[j].Y + rects[j].Height) - Math.Max(rects[i].Y, rects[j].Y);
                Assert.False(overlapX > 1e-6 && overlapY > 1e-6, $"{why}: rectangles {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Equal_weights_come_out_near_square()
    {
        var rects = Treemap.Layout(Enumerable.Repeat(1.0, 16).ToArray(), new TreemapRect(0, 0, 400, 400));
        // Long side over short side: a grid of 100 by 100 cells gives 1, while sixteen strips of
        // 25 by 400 would give 16.
        Assert.All(rects, r => Assert.InRange(Math.Max(r.Width, r.Height) / Math.Min(r.Width, r.Height), 1, 2));
    }
}
