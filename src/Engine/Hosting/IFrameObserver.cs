using System;

namespace Engine.Hosting;

/// <summary>
/// What a host's caller adds around each frame (a scripted run, text shots, a report). Called on the
/// main thread for every frame the host steps; an observer ends a run with <see cref="EngineHost.RequestStop"/>.
/// </summary>
public interface IFrameObserver
{
    /// <summary>Runs before the frame, before the clock moves.</summary>
    void BeforeFrame(EngineHost host);

    /// <summary>Runs after the frame with the time its step took.</summary>
    void AfterFrame(EngineHost host, TimeSpan step);
}
