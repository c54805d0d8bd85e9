namespace Packer.Report;

/// <summary>A rectangle of the treemap, in the picture's units from the top left.</summary>
public readonly record struct TreemapRect(double X, double Y, double Width, double Height)
{
    public double Area => Width * Height;

    /// <summary>The rectangle shrunk by <paramref name="by"/> on every side (never below empty).</summary>
    public TreemapRect Inset(double by) => new(X + by, Y + by, System.Math.Max(0, Width - (2 * by)), System.Math.Max(0, Height - (2 * by)));
}
