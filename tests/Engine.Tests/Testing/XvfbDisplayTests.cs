using System;
using System.Runtime.InteropServices;
using Engine.Testing;

namespace Engine.Tests.Testing;

public sealed class XvfbDisplayTests
{
    // A window test's clients connect one right after another (the display probe, then the window
    // library). A server that resets when its last client leaves refuses some of the clients that
    // arrive during the reset: under load, a window test failing with "Failed to open display".
    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    public void The_display_takes_clients_one_right_after_another_without_refusing_any()
    {
        if (!OperatingSystem.IsLinux() || !XvfbDisplay.IsAvailable)
        {
            return;
        }

        using var display = XvfbDisplay.Start("-screen 0 320x240x24");
        for (var i = 0; i < 1000; i++)
        {
            var connection = XOpenDisplay(System.Text.Encoding.UTF8.GetBytes(display.Name + "\0"));
            Assert.True(connection != IntPtr.Zero, $"client {i} of display {display.Name} was refused");
            _ = XCloseDisplay(connection);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(byte[] name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);
}
