using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Threading;
using Engine.Loop;

namespace Engine.Hosting;

/// <summary>
/// Runs an engine: the one frame loop, its <see cref="FramePacer"/> and the observers a caller adds.
/// <see cref="HeadlessHost"/> runs without a window; the window host in Engine.Raylib adds one.
/// </summary>
public abstract class EngineHost : IDisposable
{
    /// <summary>Frames <see cref="RunUntil(Func{bool}, int, string?)"/> allows when none are given: ten seconds at 60 frames a second.</summary>
    public const int DEFAULT_MAX_FRAMES = 600;

    private readonly List<IFrameObserver> m_observers = new();
    private readonly ManualClock? m_manualClock;
    private int m_stopRequested;

    protected EngineHost(EngineOptions options, FramePacer pacer)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(pacer);
        Pacer = pacer;
        m_manualClock = options.Clock as ManualClock;
        Runtime = new EngineRuntime(options);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>Spaces the frames of <see cref="Run"/> and of <see cref="Step(float?)"/> without a delta.</summary>
    public FramePacer Pacer { get; }

    /// <summary>Seconds of one fixed step (the pacer's).</summary>
    public float FrameDelta
    {
        get => Pacer.FrameDelta;
        set => Pacer.FrameDelta = value;
    }

    /// <summary>Frames stepped since the host started.</summary>
    public int FramesRun { get; private set; }

    /// <summary>True once something asked the running loop to end (an observer, a signal, the window).</summary>
    public bool StopRequested => Volatile.Read(ref m_stopRequested) != 0 || WantsToStop;

    /// <summary>A variant's own reason to end the run (the window's close button).</summary>
    protected virtual bool WantsToStop => false;

    /// <summary>Adds an observer that sees every frame from the next on.</summary>
    public void AddObserver(IFrameObserver observer)
    {
        ArgumentNullException.ThrowIfNull(observer);
        m_observers.Add(observer);
    }

    public void RemoveObserver(IFrameObserver observer) => m_observers.Remove(observer);

    /// <summary>Asks <see cref="Run"/> to end before its next frame; safe from any thread.</summary>
    public void RequestStop() => Volatile.Write(ref m_stopRequested, 1);

    /// <summary>Runs one frame of the given delta, or of the pacer's next one.</summary>
    public void Step(float? delta = null)
    {
        if (m_observers.Count == 0)
        {
            // The plain frame stays as small as the loop itself: steady-frame tests measure it.
            Tick(delta ?? Pacer.Next());
            return;
        }

        ObservedStep(delta);
    }

    private void Tick(float dt)
    {
        m_manualClock?.Advance(dt);
        Runtime.Loop.Tick(dt);
        FramesRun++;
    }

    private void ObservedStep(float? delta)
    {
        for (var i = 0; i < m_observers.Count; i++)
        {
            m_observers[i].BeforeFrame(this);
        }

        var dt = delta ?? Pacer.Next();
        var started = Stopwatch.GetTimestamp();
        Tick(dt);
        var step = Stopwatch.GetElapsedTime(started);
        for (var i = 0; i < m_observers.Count; i++)
        {
            m_observers[i].AfterFrame(this, step);
        }
    }

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>
    /// Runs paced frames until a stop is requested, the app asks to quit or <paramref name="maxFrames"/>
    /// ran; answers the frames this call ran.
    /// </summary>
    public int Run(int maxFrames = int.MaxValue)
    {
        var lifetime = Runtime.Services.Lifetime;
        var frames = 0;
        while (frames < maxFrames && !StopRequested && !lifetime.QuitRequested)
        {
            Step();
            frames++;
        }

        return frames;
    }

    /// <summary>
    /// Steps back to back until the condition holds; throws, naming the condition, when it did not
    /// within <paramref name="maxFrames"/>. Answers the frames it took.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = DEFAULT_MAX_FRAMES, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return i;
            }

            Step();
        }

        return condition()
            ? maxFrames
            : throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"{what} did not hold within {maxFrames} frames."));
    }

    /// <summary>
    /// Steps with real time passing between frames (so worker threads and sockets progress) until the
    /// condition holds; throws, naming the condition, when it did not within <paramref name="timeout"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, TimeSpan timeout, [CallerArgumentExpression(nameof(condition))] string? what = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        // The gap falls after each frame, before the condition is read again.
        var pacer = TimedPacer();
        var delta = pacer.Next();
        var frames = 0;
        while (pacer.Elapsed < timeout || frames == 0)
        {
            if (condition())
            {
                return frames;
            }

            Step(delta);
            frames++;
            delta = pacer.Next();
        }

        return condition()
            ? frames
            : throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"{what} did not hold within {timeout.TotalSeconds:0.###} s ({frames} frames)."));
    }

    /// <summary>Steps frames with real time passing between them for <paramref name="time"/>, whatever happens; answers the frames run.</summary>
    public int RunFor(TimeSpan time)
    {
        var pacer = TimedPacer();
        var delta = pacer.Next();
        var frames = 0;
        while (pacer.Elapsed < time || frames == 0)
        {
            Step(delta);
            frames++;
            delta = pacer.Next();
        }

        return frames;
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        GC.SuppressFinalize(this);
    }

    private FramePacer TimedPacer() => new(FramePacing.Fixed, FrameDelta) { Gap = TimeSpan.FromMilliseconds(1) };
}
