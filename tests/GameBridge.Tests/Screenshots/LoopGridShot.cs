/*
 * Draws the loop grid in a real window inside a child process and reports to the parent test by
 * exit code: 0 for a written PNG, 3 for no window, 4 for no font, 1 for no screenshot.
 */
using System;
using Engine.Hosting;
using Engine.Raylib.Rendering;
using Engine.Raylib.Text;
using Engine.Raylib.Windowing;
using Engine.UI;
using GameBridge.Tests.UI;

namespace GameBridge.Tests.Screenshots;

/// <summary>Opens a window, draws the loop grid for a few frames and writes the last one to a PNG.</summary>
internal static class LoopGridShot
{
    public const string ARGUMENT = "--loop-grid-shot";

    public static int Run(string path)
    {
        using var window = RaylibWindow.Open(1280, 720, "Loop grid", resizable: false, targetFps: 0, out var reason);
        if (window is null)
        {
            Console.Error.WriteLine("loop grid shot: no window: " + reason);
            return 3;
        }

        var font = SystemFonts.FindCjkFontFile() is { } fontPath ? SystemFonts.LoadFontBytes(fontPath) : null;
        if (font is null)
        {
            Console.Error.WriteLine("loop grid shot: no Chinese font for the item texts (./test.sh installs one)");
            return 4;
        }

        // Disposal runs in reverse order: the host, then this renderer, then the window opened
        // before both.
        using var renderer = new RaylibRenderer(font);
        using var host = new HeadlessHost();
        UISystem.For(host.Runtime).UseRenderer(renderer);
        LoopGridScene.Build();
        host.Step(3);
        // The request must come before one more step, which draws the frame to save;
        // LastScreenshot then tells whether it was.
        renderer.RequestScreenshot(path);
        host.Step();
        if (renderer.LastScreenshot != path)
        {
            Console.Error.WriteLine("loop grid shot: the screenshot was not written");
            return 1;
        }

        return 0;
    }
}
