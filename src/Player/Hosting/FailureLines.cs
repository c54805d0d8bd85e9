using System;
using System.IO;
using Engine.Logging;

namespace Player.Hosting;

/// <summary>
/// Writes each error the app's log filter hides (the launch presenter keeps exceptions only) as one
/// line on standard error, once while the same error repeats, so a failed start says why.
/// </summary>
internal sealed class FailureLines : ILogSink
{
    private readonly TextWriter m_stderr;
    private readonly object m_gate = new();
    private string? m_last;

    public FailureLines(TextWriter stderr) => m_stderr = stderr ?? throw new ArgumentNullException(nameof(stderr));

    /// <summary>The last failure written, or null.</summary>
    public string? Last
    {
        get
        {
            lock (m_gate)
            {
                return m_last;
            }
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Level != LogLevel.Error)
        {
            return;
        }

        var line = entry.Message.ReplaceLineEndings(" ").Trim();
        lock (m_gate)
        {
            if (line == m_last)
            {
                return;
            }

            m_last = line;
            m_stderr.WriteLine("Player: failure: " + line);
        }
    }
}
