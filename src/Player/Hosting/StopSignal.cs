using System;
using System.Runtime.InteropServices;
using System.Threading;

namespace Player.Hosting;

/// <summary>
/// Turns Ctrl+C, SIGTERM and SIGQUIT into a request to leave the frame loop, so the player stops
/// its dev server and closes the window itself.
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration[] m_registrations;
    private int m_requested;

    public StopSignal()
    {
        m_registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal),
        ];
    }

    /// <summary>True once a stop signal arrived.</summary>
    public bool IsRequested => Volatile.Read(ref m_requested) != 0;

    public void Dispose()
    {
        foreach (var r in m_registrations)
        {
            r.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        // A second signal while the first is still being handled ends the process the usual way.
        if (Interlocked.Exchange(ref m_requested, 1) == 0)
        {
            context.Cancel = true;
        }
    }
}
