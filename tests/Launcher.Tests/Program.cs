using Launcher.Tests.BridgeImps;

namespace Launcher.Tests;

/// <summary>
/// The test assembly's own entry point: the window clipboard test runs its two windows in child
/// processes of this assembly, so a window library crash cannot take the test run down.
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [ClipboardWindows.COPY, var text] => ClipboardWindows.Copy(text),
        [ClipboardWindows.READ] => ClipboardWindows.Read(),
        _ => 0,
    };
}
