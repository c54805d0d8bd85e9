using System;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib.Windowing;

/// <summary>The desktop window. <see cref="Open"/> refuses (instead of crashing) when no display is reachable.</summary>
public sealed class RaylibWindow : IDisposable
{
    private RaylibWindow()
    {
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => RL.WindowShouldClose();

    /// <summary>Seconds the last frame took.</summary>
    public float FrameTime => RL.GetFrameTime();

    /// <summary>Opens a window, or returns null with a reason when there is no usable display.</summary>
    public static RaylibWindow? Open(int width, int height, string title, bool resizable, int targetFps, out string reason)
    {
        ArgumentNullException.ThrowIfNull(title);
        if (!DisplayProbe.TryOpen(out reason, out var probe))
        {
            return null;
        }

        try
        {
            return Create(width, height, title, resizable, targetFps, out reason);
        }
        finally
        {
            // Held until the window library has its own connection, so the server never resets in between.
            DisplayProbe.Close(probe);
        }
    }

    public void Dispose() => RL.CloseWindow();

    private static RaylibWindow? Create(int width, int height, string title, bool resizable, int targetFps, out string reason)
    {
        reason = string.Empty;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (DllNotFoundException)
        {
            // Raylib-cs ships native builds for linux-x64, Windows and macOS only.
            reason = $"the window library has no native build for {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}";
            return null;
        }

        RL.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            reason = "the window could not be created";
            return null;
        }

        RL.SetTargetFPS(targetFps);
        RL.SetExitKey(KeyboardKey.Null);
        return new RaylibWindow();
    }
}
