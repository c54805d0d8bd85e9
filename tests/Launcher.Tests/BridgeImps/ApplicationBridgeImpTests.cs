/*
 * Checks that what the game asks of ApplicationBridge reaches the platform services, first on a
 * headless host, then with real windows. The window test runs this assembly again as a child
 * process that copies the text, and that child starts another to read it back. The bridge is
 * static, so Dispose takes it out before the host goes.
 */
using System;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Brindle.BridgeImps;
using Engine.Hosting;
using Engine.Native;
using Engine.Testing;
using GameBridge.ApplicationBridge;

namespace Launcher.Tests.BridgeImps;

public sealed class ApplicationBridgeImpTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        ApplicationBridge.SetBridge(null);
        m_host.Dispose();
    }

    [Fact]
    public void The_game_reaches_the_clipboard_and_vibration_through_the_bridge()
    {
        ApplicationBridge.SetBridge(new ApplicationBridgeImp());
        ApplicationBridge.CopyToClipBoard("邀请码 42");
        ApplicationBridge.Vibrate();
        Assert.False(ApplicationBridge.IsEditorOrPCPlatform());
        Assert.Equal("邀请码 42", m_host.Runtime.Services.Clipboard.Text);
        Assert.Equal(1, ((CountingVibration)m_host.Runtime.Services.Vibration).Count);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.WINDOW)]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void In_a_window_the_copied_text_is_on_the_system_clipboard_for_another_program()
    {
        // The window library has a native build for linux-x64 only among the machines we run on.
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return;
        }

        const string text = "邀请码 42 {copy}";
        // The first element is the dotnet host and the rest its arguments, hence the split on the
        // next line.
        string[] command = ClipboardWindows.SelfCommand(ClipboardWindows.COPY, text);
        var start = ClipboardWindows.Program(command[0], command[1..]);
        // Both windows, the copier's and the reader it starts, share this one display.
        using var display = XvfbDisplay.Start("-screen 0 640x480x24");
        display.ApplyTo(start);
        var run = ChildProcess.Run(start, TimeSpan.FromMinutes(2));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");
        // The whole line must match, since the window library writes to the same output. The
        // copier returns the reader's exit code, so a failed reader is caught above.
        Assert.Contains(ClipboardWindows.READ_PREFIX + text, run.Stdout.Split('\n'));
    }
}
