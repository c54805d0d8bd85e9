using GameBridge.Tests.Screenshots;

namespace GameBridge.Tests;

/// <summary>
/// The test assembly's own entry point: the screenshot test runs the window in a child process of this
/// assembly, so a window library crash cannot take the test run down.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
        => args is [LoopGridShot.ARGUMENT, var path] ? LoopGridShot.Run(path) : 0;
}
