/*
 * Looks up the current runtime on every access, so values follow a switch of runtime, and throws
 * InvalidOperationException when none is current.
 */
using Engine.Hosting;

namespace Engine.Loop;

/// <summary>Static view of the current runtime's frame times.</summary>
public static class Time
{
    private static TimeState State => EngineRuntime.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    public static float TimeSinceStart => State.Time;

    public static float UnscaledTime => State.UnscaledTime;

    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    public static float FixedDeltaTime => State.FixedDeltaTime;

    public static float TimeScale
    {
        get => State.TimeScale;
        // Negative values throw; a new scale affects DeltaTime from the next frame, and 0 makes it
        // 0.
        set => State.TimeScale = value;
    }
}
