/*
 * Opens a private X connection, subscribes to raw button events on the root window and counts the
 * primary button's presses and releases. TryOpen does the whole setup and returns null where it
 * cannot work, so a caller must be ready to run without a monitor. Drain is then meant to be
 * called regularly, once per frame in RaylibPointerInput, since events queue up on the connection
 * between calls. The instance owns the connection until Dispose closes it, and Drain must not be
 * called after that.
 */
using System;
using System.Runtime.InteropServices;

namespace Engine.Raylib.Input;

/// <summary>
/// Counts primary-button presses and releases straight from the X server (XInput2 raw events on a
/// connection of its own). The window library samples button state once per frame, so a press and
/// release that arrive together are invisible to it; these counts reveal them.
/// </summary>
public sealed unsafe partial class X11ButtonMonitor : IDisposable
{
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int PRIMARY_BUTTON = 1;

    private readonly IntPtr m_display;
    /// <summary>
    /// The number the server gave the XInput extension at run time; Drain compares it to tell
    /// XInput events from those of other extensions.
    /// </summary>
    private readonly int m_opcode;

    private X11ButtonMonitor(IntPtr display, int opcode)
    {
        m_display = display;
        m_opcode = opcode;
    }

    /// <summary>Opens the monitor, or returns null when there is no X display or no XInput2.</summary>
    public static X11ButtonMonitor? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            // 2.1 or later delivers raw events to every client, even while another holds the pointer grab of a press.
            int major = 2, minor = 2;
            if (!XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // One bit per event type, eight to a byte: type 15 is bit 7 of byte 1 (15 >> 3 = 1, 15
            // & 7 = 7), and type 16 is bit 0 of byte 2.
            var bits = stackalloc byte[4];
            bits[XI_RAW_BUTTON_PRESS >> 3] |= 1 << (XI_RAW_BUTTON_PRESS & 7);
            bits[XI_RAW_BUTTON_RELEASE >> 3] |= 1 << (XI_RAW_BUTTON_RELEASE & 7);
            var mask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            // Xlib buffers requests, so the selection is sent now; clicks made before the first
            // Drain are then counted as well.
            _ = XFlush(display);
            return new X11ButtonMonitor(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Xlib or libXi is not installed, or lacks a needed function.
            return null;
        }
    }

    /// <summary>Reads the events that arrived since the last call: primary presses and releases.</summary>
    public (int Presses, int Releases) Drain()
    {
        int presses = 0, releases = 0;
        // Xlib writes a whole XEvent here, a union padded to 24 C longs: 24 * 8 = 192 bytes on
        // 64-bit.
        var ev = stackalloc byte[192];
        // XNextEvent blocks on an empty queue, so XPending is asked before each read and the frame
        // never waits for input.
        while (XPending(m_display) > 0)
        {
            _ = XNextEvent(m_display, ev);
            var cookie = (XGenericEventCookie*)ev;
            // The type is tested first because other events have a different layout behind it.
            // XGetEventData comes last, so an event skipped here has claimed no data and needs no
            // XFreeEventData.
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != m_opcode || !XGetEventData(m_display, cookie))
            {
                continue;
            }

            var raw = (XIRawEventHead*)cookie->Data;
            if (raw->Detail == PRIMARY_BUTTON)
            {
                if (cookie->EvType == XI_RAW_BUTTON_PRESS)
                {
                    presses++;
                }
                else if (cookie->EvType == XI_RAW_BUTTON_RELEASE)
                {
                    releases++;
                }
            }

            // Data claimed by XGetEventData belongs to this code and would leak if not freed,
            // whichever button it was for.
            XFreeEventData(m_display, cookie);
        }

        return (presses, releases);
    }

    public void Dispose() => _ = XCloseDisplay(m_display);

    /// <summary>
    /// Passed to libXi by pointer, so field order and sizes must match the C struct. MaskLength is
    /// in bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>
    /// Mirrors Xlib's struct, with nuint standing for C's unsigned long. Data is valid only between
    /// XGetEventData and XFreeEventData.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>
    /// Only the leading fields of the C struct, up to the button number in Detail. It is read
    /// through a pointer and never allocated here, so the missing tail does no harm.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(IntPtr display, void* ev);

    [LibraryImport("libX11.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
