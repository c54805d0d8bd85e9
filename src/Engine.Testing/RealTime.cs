using System;
using System.Threading;

namespace Engine.Testing;

/// <summary>Runs frames with real time passing between them, so worker threads and sockets progress.</summary>
public static class RealTime
{
    /// <summary>Calls <paramref name="frame"/> until the condition holds; false if it did not within the timeout.</summary>
    public static bool RunUntil(Action frame, Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ArgumentNullException.ThrowIfNull(condition);
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (condition())
            {
                return true;
            }

            frame();
            Thread.Sleep(1);
        }

        return condition();
    }
}
