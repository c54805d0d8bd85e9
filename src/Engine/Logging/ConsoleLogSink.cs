using System;

namespace Engine.Logging;

/// <summary>Writes entries to standard error (warnings and worse) or standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    private static readonly object s_gate = new();

    public void Write(in LogEntry entry)
    {
        var text = entry.ToString();
        lock (s_gate)
        {
            if (entry.Level >= LogLevel.Warning)
            {
                Console.Error.WriteLine(text);
            }
            else
            {
                Console.Out.WriteLine(text);
            }
        }
    }
}
