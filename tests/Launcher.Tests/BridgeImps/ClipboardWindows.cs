using System;
using System.Diagnostics;
using System.Text;
using System.Threading;
using Brindle.BridgeImps;
using Engine.Hosting;
using Engine.Testing;
using Engine.Raylib.Windowing;
using RL = Raylib_cs.Raylib;

namespace Launcher.Tests.BridgeImps;

/// <summary>
/// Two window processes on one X display: the first copies through the application service, the second
/// reads the system clipboard back, so the text went through the display server, not a memory copy.
/// </summary>
internal static class ClipboardWindows
{
    public const string COPY = "--clipboard-copy";
    public const string READ = "--clipboard-read";

    /// <summary>Starts the reader's answer line; the window library writes its own warnings to the output too.</summary>
    public const string READ_PREFIX = "clipboard=";

    public static int Copy(string text)
    {
        using var window = RaylibWindow.Open(320, 200, "Clipboard copy", resizable: false, targetFps: 0, out var reason);
        if (window is null)
        {
            Console.Error.WriteLine("clipboard copy: no window: " + reason);
            return 3;
        }

        using var host = new HeadlessHost();
        host.Runtime.Services.Clipboard = new RaylibClipboard();
        new ApplicationBridgeImp().CopyToClipBoard(text);

        using var reader = Process.Start(Self(READ)) ?? throw new InvalidOperationException("the reader did not start");
        var read = reader.StandardOutput.ReadToEndAsync();
        var errors = reader.StandardError.ReadToEndAsync();
        // The copying window owns the selection and answers the reader's request while it polls its events.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!reader.HasExited && DateTime.UtcNow < deadline)
        {
            RL.PollInputEvents();
            Thread.Sleep(5);
        }

        if (!reader.HasExited)
        {
            reader.Kill();
            Console.Error.WriteLine("clipboard copy: the reader did not finish");
            return 5;
        }

        Console.Out.Write(read.Result);
        Console.Error.Write(errors.Result);
        return reader.ExitCode;
    }

    public static int Read()
    {
        using var window = RaylibWindow.Open(320, 200, "Clipboard read", resizable: false, targetFps: 0, out var reason);
        if (window is null)
        {
            Console.Error.WriteLine("clipboard read: no window: " + reason);
            return 3;
        }

        Console.Out.WriteLine(READ_PREFIX + new RaylibClipboard().Text);
        return 0;
    }

    /// <summary>A program whose output is read as UTF-8.</summary>
    public static ProcessStartInfo Program(string fileName, params string[] args)
    {
        var start = ChildProcess.Describe(fileName, args);
        start.StandardOutputEncoding = Encoding.UTF8;
        return start;
    }

    /// <summary>The command line that runs this assembly in one of its modes.</summary>
    public static string[] SelfCommand(params string[] args) => [Dotnet, typeof(ClipboardWindows).Assembly.Location, .. args];

    private static ProcessStartInfo Self(string mode) => Program(Dotnet, [.. SelfCommand(mode)[1..]]);

    private static string Dotnet => ChildProcess.DotnetHost();
}
