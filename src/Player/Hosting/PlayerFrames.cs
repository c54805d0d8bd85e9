using System;
using System.Threading;
using Engine.Hosting;
using Engine.Raylib.Rendering;
using Player.Startup;

namespace Player.Hosting;

/// <summary>
/// What the player adds around each frame besides a script: the screenshot of the last counted frame,
/// the text shots, and (given a check: the sample scene's counted runs) waiting for the server's answer.
/// </summary>
internal sealed class PlayerFrames : IFrameObserver
{
    private readonly RaylibRenderer? m_renderer;
    private readonly DrawnTextTap? m_tap;
    private readonly TextShots m_shots;
    private readonly string? m_lastFrameShot;
    private readonly int m_lastFrame;
    private readonly ServerCheck? m_check;
    private readonly StopSignal m_stop;

    public PlayerFrames(RaylibRenderer? renderer, DrawnTextTap? tap, TextShots shots, string? lastFrameShot, int frames, ServerCheck? check, StopSignal stop)
    {
        m_renderer = renderer;
        m_tap = tap;
        m_shots = shots;
        m_lastFrameShot = lastFrameShot;
        m_lastFrame = frames - 1;
        m_check = check;
        m_stop = stop;
    }

    /// <summary>True once every text shot is written (false when none was asked).</summary>
    public bool ShotsDone => m_shots.Done(m_renderer?.LastScreenshot);

    /// <summary>True once a text shot waited its whole frame limit.</summary>
    public bool ShotOverdue => m_shots.Overdue;

    public void BeforeFrame(EngineHost host)
    {
        if (host.FramesRun == m_lastFrame && m_lastFrameShot is not null)
        {
            m_renderer!.RequestScreenshot(m_lastFrameShot);
        }

        if (m_tap is not null && m_shots.Next(m_tap) is { } shot)
        {
            m_renderer!.RequestScreenshot(shot);
        }

        if (m_check is { InFlight: true })
        {
            // A counted run shows the same thing at the same frame every time: the next frame waits
            // for the answer (or the request's own timeout) to arrive.
            var runtime = host.Runtime;
            SpinWait.SpinUntil(() => !runtime.MainThread.IsEmpty || m_stop.IsRequested, TimeSpan.FromSeconds(m_check.TimeoutSeconds + 2));
        }
    }

    public void AfterFrame(EngineHost host, TimeSpan step)
    {
        if (ShotsDone || m_shots.Overdue || m_stop.IsRequested)
        {
            host.RequestStop();
        }
    }
}
