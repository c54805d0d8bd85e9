using System;
using System.Collections.Generic;

namespace Packer.Report;

/// <summary>Squarified treemap layout: areas in proportion to weights, rectangles kept close to square.</summary>
public static class Treemap
{
    /// <summary>
    /// Lays <paramref name="weights"/> (any order; zero and negative weights get an empty rectangle) out in
    /// <paramref name="bounds"/>; the result is in the order of the weights.
    /// </summary>
    public static TreemapRect[] Layout(IReadOnlyList<double> weights, TreemapRect bounds)
    {
        ArgumentNullException.ThrowIfNull(weights);
        var result = new TreemapRect[weights.Count];
        var order = new List<int>(weights.Count);
        double total = 0;
        for (var i = 0; i < weights.Count; i++)
        {
            result[i] = new TreemapRect(bounds.X, bounds.Y, 0, 0);
            if (weights[i] > 0)
            {
                order.Add(i);
                total += weights[i];
            }
        }

        if (order.Count == 0 || bounds.Width <= 0 || bounds.Height <= 0)
        {
            return result;
        }

        order.Sort((a, b) => weights[b].CompareTo(weights[a]));
        var scale = bounds.Width * bounds.Height / total;
        var free = bounds;
        var row = new List<int>();
        double rowArea = 0;
        var at = 0;
        while (at < order.Count)
        {
            var area = weights[order[at]] * scale;
            var side = Math.Min(free.Width, free.Height);
            if (row.Count == 0 || Worst(row, weights, scale, rowArea + area, side, area) <= Worst(row, weights, scale, rowArea, side, 0))
            {
                row.Add(order[at]);
                rowArea += area;
                at++;
                continue;
            }

            free = PlaceRow(row, weights, scale, rowArea, free, result);
            row.Clear();
            rowArea = 0;
        }

        PlaceRow(row, weights, scale, rowArea, free, result);
        return result;
    }

    // The worst aspect ratio of the row's rectangles along a side of the given length.
    private static double Worst(List<int> row, IReadOnlyList<double> weights, double scale, double rowArea, double side, double extra)
    {
        if (rowArea <= 0)
        {
            return double.MaxValue;
        }

        var max = extra;
        var min = extra > 0 ? extra : double.MaxValue;
        foreach (var i in row)
        {
            var a = weights[i] * scale;
            max = Math.Max(max, a);
            min = Math.Min(min, a);
        }

        var s2 = side * side;
        var r2 = rowArea * rowArea;
        return Math.Max(s2 * max / r2, r2 / (s2 * min));
    }

    // Lays the row along the shorter side of the free space and returns the space left.
    private static TreemapRect PlaceRow(List<int> row, IReadOnlyList<double> weights, double scale, double rowArea, TreemapRect free, TreemapRect[] result)
    {
        if (row.Count == 0)
        {
            return free;
        }

        if (free.Width >= free.Height)
        {
            var width = rowArea / free.Height;
            var y = free.Y;
            foreach (var i in row)
            {
                var h = weights[i] * scale / width;
                result[i] = new TreemapRect(free.X, y, width, h);
                y += h;
            }

            return new TreemapRect(free.X + width, free.Y, Math.Max(0, free.Width - width), free.Height);
        }

        var height = rowArea / free.Width;
        var x = free.X;
        foreach (var i in row)
        {
            var w = weights[i] * scale / height;
            result[i] = new TreemapRect(x, free.Y, w, height);
            x += w;
        }

        return new TreemapRect(free.X, free.Y + height, free.Width, Math.Max(0, free.Height - height));
    }
}
