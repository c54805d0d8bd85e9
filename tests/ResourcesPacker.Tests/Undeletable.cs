using System.ComponentModel;
using System.Diagnostics;

namespace ResourcesPacker.Tests;

// Files that even root cannot delete (the immutable attribute), for the paths where a deletion fails.
internal static class Undeletable
{
    /// <summary>Makes the file undeletable; false where that needs rights or a tool this machine lacks.</summary>
    public static bool Pin(string path) => Chattr("+i", path);

    public static void Unpin(string path) => Chattr("-i", path);

    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true });
            process!.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (Win32Exception)
        {
            return false;
        }
    }
}
