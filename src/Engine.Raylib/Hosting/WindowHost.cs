using System;
using Engine.Hosting;
using Engine.Raylib.Windowing;

namespace Engine.Raylib.Hosting;

/// <summary>
/// Runs an engine in a desktop window: the host's loop, ended also by the window's close button. With
/// uncapped pacing the window's own frame limit (vsync or its target rate) spaces the frames.
/// </summary>
public sealed class WindowHost : EngineHost
{
    public WindowHost(RaylibWindow window, EngineOptions options, FramePacer pacer)
        : base(options, pacer)
    {
        Window = window ?? throw new ArgumentNullException(nameof(window));
    }

    public RaylibWindow Window { get; }

    protected override bool WantsToStop => Window.CloseRequested;
}
