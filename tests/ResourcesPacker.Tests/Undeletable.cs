using System;
using Engine.Testing;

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
            return ChildProcess.Run(ChildProcess.Describe("chattr", [flag, path]), TimeSpan.FromSeconds(30)).ExitCode == 0;
        }
        catch (InvalidOperationException)
        {
            // No chattr here.
            return false;
        }
    }
}
