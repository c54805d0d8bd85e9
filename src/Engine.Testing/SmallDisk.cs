using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Engine.Testing;

/// <summary>
/// A real file system of a few KiB (a tmpfs mounted on a fresh folder), for writes that must meet a full
/// disk. Needs root on Linux; <see cref="TryCreate"/> answers null where it cannot mount.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private SmallDisk(string root) => Root = root;

    /// <summary>The mounted folder.</summary>
    public string Root { get; }

    /// <summary>Mounts <paramref name="kib"/> KiB on a new folder under <paramref name="parent"/>, or null when mounting is not possible here.</summary>
    public static SmallDisk? TryCreate(string parent, int kib)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root")
        {
            return null;
        }

        var root = Path.Combine(parent, "small-disk-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(root);
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + kib.ToString(CultureInfo.InvariantCulture) + "k", "tmpfs", root))
        {
            return new SmallDisk(root);
        }

        Directory.Delete(root);
        return null;
    }

    public void Dispose()
    {
        // Lazy: a test that still holds a file open must not keep the mount alive.
        Run("umount", "-l", Root);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static bool Run(string command, params string[] args)
    {
        try
        {
            return ChildProcess.Run(ChildProcess.Describe(command, args), TimeSpan.FromMinutes(1)).ExitCode == 0;
        }
        catch (InvalidOperationException)
        {
            // Not installed.
            return false;
        }
    }
}
