using System;
using Engine.Hosting;

namespace Engine.Loop;

/// <summary>
/// Steps one frame: time → input → starts → fixed steps → update → frame tasks → late update →
/// main-thread queue → render → end-of-frame tasks → pending destroys and scene activations.
/// </summary>
public sealed class EngineLoop
{
    private readonly EngineRuntime m_runtime;
    private readonly Action<Exception> m_logException;
    private bool m_shutDown;

    internal EngineLoop(EngineRuntime runtime)
    {
        m_runtime = runtime;
        m_logException = runtime.Log.Exception;
    }

    /// <summary>Reads window and pointer input for the frame (the window layer hooks in here).</summary>
    public event Action? InputPhase;

    /// <summary>Runs after the main-thread queue, before rendering (UI layout).</summary>
    public event Action? BeforeRender;

    /// <summary>Draws the frame.</summary>
    public event Action? RenderPhase;

    /// <summary>Runs last in the frame, after destroys (scene activations and loads finish here).</summary>
    public event Action? FrameEnd;

    /// <summary>True while <see cref="Tick"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one frame with <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    public void Tick(float unscaledDeltaSeconds)
    {
        if (m_shutDown)
        {
            throw new InvalidOperationException("The engine loop was shut down.");
        }

        if (InFrame)
        {
            throw new InvalidOperationException("Tick cannot be called from inside a frame.");
        }

        m_runtime.MakeCurrent();
        InFrame = true;
        try
        {
            var time = m_runtime.Time;
            var objects = m_runtime.Objects;
            time.BeginFrame(unscaledDeltaSeconds);
            Run(InputPhase);
            objects.RunPendingStarts();

            time.FixedAccumulator += time.DeltaTime;
            var steps = 0;
            while (time.FixedAccumulator >= time.FixedDeltaTime && time.FixedDeltaTime > 0 && steps < 8)
            {
                time.FixedAccumulator -= time.FixedDeltaTime;
                objects.RunFixedUpdate();
                steps++;
            }

            if (steps == 8)
            {
                time.FixedAccumulator = 0;
            }

            objects.RunPendingStarts();
            objects.RunUpdate();
            m_runtime.Tasks.ResumeAfterUpdate();
            objects.RunLateUpdate();
            m_runtime.MainThread.Drain(m_logException);
            Run(BeforeRender);
            Run(RenderPhase);
            m_runtime.Tasks.ResumeEndOfFrame();
            objects.RunPendingDestroys();
            Run(FrameEnd);
        }
        finally
        {
            InFrame = false;
        }
    }

    // Phase handlers run user code too (mesh hooks, scene listeners); a fault is logged and the frame goes on.
    private void Run(Action? phase)
    {
        if (phase is null)
        {
            return;
        }

        try
        {
            phase();
        }
        catch (Exception e)
        {
            m_logException(e);
        }
    }

    /// <summary>Sends the focus callback to every active component.</summary>
    public void SendFocus(bool hasFocus) => m_runtime.Objects.Broadcast(c => c.OnApplicationFocus(hasFocus));

    /// <summary>Sends the pause callback to every active component.</summary>
    public void SendPause(bool paused) => m_runtime.Objects.Broadcast(c => c.OnApplicationPause(paused));

    /// <summary>Sends quit to every component, then stops the loop.</summary>
    internal void Shutdown()
    {
        if (m_shutDown)
        {
            return;
        }

        m_runtime.Objects.Broadcast(static c => c.OnApplicationQuit());
        m_shutDown = true;
    }
}
