/*
 * Queues entries in a concurrent collection, so threads can write while a test queries or clears
 * it without a lock.
 */
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;

namespace Engine.Logging;

/// <summary>Keeps every entry in memory so tests can assert on what was logged.</summary>
public sealed class CapturingLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogEntry> m_entries = new();

    /// <summary>
    /// Copies the queue on each read, so a list already taken does not grow with later writes.
    /// </summary>
    public IReadOnlyList<LogEntry> Entries => m_entries.ToArray();

    public void Write(in LogEntry entry) => m_entries.Enqueue(entry);

    /// <summary>
    /// Case-sensitive; also searches the exception's full text, including inner exceptions.
    /// </summary>
    public bool Contains(LogLevel level, string fragment)
        => m_entries.Any(e => e.Level == level && (e.Message.Contains(fragment, System.StringComparison.Ordinal)
            || (e.Exception?.ToString().Contains(fragment, System.StringComparison.Ordinal) ?? false)));

    public IEnumerable<string> Messages(LogLevel level) => m_entries.Where(e => e.Level == level).Select(e => e.Message);

    public void Clear() => m_entries.Clear();
}
