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
        reason = string.Empty;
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
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no OpenGL: libGL is not installed (" + e.Message + ")";
            return false;
        }
        finally
        {
            _ = XCloseDisplay(handle);
        }

        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libGL.so.1")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
