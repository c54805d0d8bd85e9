/*
 * Opens the file once in the constructor and holds it until Dispose; one lock covers writing and
 * closing, so lines from different threads do not mix.
 */
using System;
using System.IO;
using System.Text;

namespace Engine.Logging;

/// <summary>Appends entries to a UTF-8 text file, one line each, flushing every write.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object m_gate = new();
    private readonly StreamWriter m_writer;

    public FileLogSink(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The full path gives a bare file name a folder too; only a root path yields none.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Sharing lets other processes read the log while it is open; the encoding writes no byte
        // order mark.
        m_writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        FilePath = path;
    }

    public string FilePath { get; }

    public void Write(in LogEntry entry)
    {
        var line = $"{entry.Time:yyyy-MM-dd HH:mm:ss.fff} {entry}";
        lock (m_gate)
        {
            m_writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (m_gate)
        {
            m_writer.Dispose();
        }
    }
}
