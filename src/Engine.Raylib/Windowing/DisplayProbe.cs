using System;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Windowing;

/// <summary>
/// Checks that a window can be opened before asking the window library to: opening one without a
/// reachable X display or without GLX kills the process with a segfault that .NET cannot catch.
/// </summary>
public static partial class DisplayProbe
{
    /// <summary>True when a display with GLX is reachable; otherwise a reason a person can act on.</summary>
    public static bool TryFindDisplay(out string reason)
    {
        var found = TryOpen(out reason, out var connection);
        Close(connection);
        return found;
    }

    /// <summary>
    /// As <see cref="TryFindDisplay"/>, but leaves the probe's connection open for the caller to
    /// <see cref="Close"/> once its window is made. An X server resets when its last client leaves,
    /// and a client that connects during the reset is refused ("Failed to open display"), which
    /// the window library's own connection right after a closed probe would hit now and then.
    /// </summary>
    internal static bool TryOpen(out string reason, out IntPtr connection)
    {
        reason = string.Empty;
        connection = IntPtr.Zero;
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no display: DISPLAY is not set (run under xvfb-run, or pass --headless)";
            return false;
        }

        IntPtr handle;
        try
        {
            handle = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: libX11 is not installed (" + e.Message + ")";
            return false;
        }

        if (handle == IntPtr.Zero)
        {
            reason = $"no display: cannot connect to DISPLAY '{display}'";
            return false;
        }

        try
        {
            if (!glXQueryExtension(handle, out _, out _))
            {
                reason = $"display '{display}' has no GLX (OpenGL) support";
                Close(handle);
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no OpenGL: libGL is not installed (" + e.Message + ")";
            Close(handle);
            return false;
        }

        connection = handle;
        return true;
    }

    /// <summary>Closes a connection <see cref="TryOpen"/> left open; zero is ignored.</summary>
    internal static void Close(IntPtr connection)
    {
        if (connection != IntPtr.Zero)
        {
            _ = XCloseDisplay(connection);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
