using System;
using Launcher.Tests.BridgeImps;
using Launcher.Tests.KillSweep;

namespace Launcher.Tests;

/// <summary>
/// The test assembly's own entry point: the window clipboard test runs its two windows, and the kill sweep the
/// app, in child processes of this assembly, so a crash (or a kill) cannot take the test run down; the full kill
/// sweep runs from the command line (tests/kill-sweep.sh).
/// </summary>
internal static class Program
{
    public static int Main(string[] args) => args switch
    {
        [] => 0,
        [ClipboardWindows.COPY, var text] => ClipboardWindows.Copy(text),
        [ClipboardWindows.READ] => ClipboardWindows.Read(),
        [PatchChild.ARGUMENT, ..] => PatchChild.Run(args[1..]),
        [Sweep.ARGUMENT, ..] => Sweep.RunFromCommandLine(args[1..], Console.Out),
        _ => Usage(),
    };

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Launcher.Tests " + Sweep.ARGUMENT + " [--points N] | " + PatchChild.ARGUMENT + " ...");
        return 2;
    }
}
