namespace Player;

/// <summary>Entry point (filled in by its own work).</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        _ = args;
        return 0;
    }
}
