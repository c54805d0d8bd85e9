using System;
using System.Collections.Immutable;

namespace Engine.Logging;

/// <summary>The engine log of one runtime: a filter level and a set of sinks. Safe from any thread.</summary>
public sealed class EngineLog
{
    private ImmutableArray<ILogSink> m_sinks = ImmutableArray<ILogSink>.Empty;
    private ImmutableArray<ILogSink> m_filteredTaps = ImmutableArray<ILogSink>.Empty;
    private volatile int m_filter;

    /// <summary>Entries below this level are dropped (the launch presenter sets Exception).</summary>
    public LogLevel FilterLevel
    {
        get => (LogLevel)m_filter;
        set => m_filter = (int)value;
    }

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        ImmutableInterlocked.Update(ref m_sinks, static (a, s) => a.Add(s), sink);
    }

    public void RemoveSink(ILogSink sink) => ImmutableInterlocked.Update(ref m_sinks, static (a, s) => a.Remove(s), sink);

    /// <summary>
    /// Adds a sink for what the filter drops: the app keeps its log short, while the host that runs it
    /// (the desktop player) can still say why something failed.
    /// </summary>
    public void AddFilteredTap(ILogSink tap)
    {
        ArgumentNullException.ThrowIfNull(tap);
        ImmutableInterlocked.Update(ref m_filteredTaps, static (a, s) => a.Add(s), tap);
    }

    public bool IsEnabled(LogLevel level) => (int)level >= m_filter;

    public void Info(string message) => Write(LogLevel.Information, message, null);

    public void Warning(string message) => Write(LogLevel.Warning, message, null);

    public void Error(string message) => Write(LogLevel.Error, message, null);

    public void Exception(Exception exception) => Write(LogLevel.Exception, exception.Message, exception);

    public void Write(LogLevel level, string message, Exception? exception)
    {
        var sinks = IsEnabled(level) ? m_sinks : m_filteredTaps;
        if (sinks.IsEmpty)
        {
            return;
        }

        var entry = new LogEntry(level, message ?? string.Empty, exception, DateTime.Now);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception)
            {
                // A broken sink must not take the caller down with it.
            }
        }
    }
}
