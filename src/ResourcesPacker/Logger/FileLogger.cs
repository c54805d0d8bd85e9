/*
 * Opens one text file per instance and appends patch log entries to it. The four log methods only
 * add a level tag; they all go through Write, which holds the lock shared with Flush and Dispose,
 * so entries from several threads do not interleave. A null writer means the sink is closed,
 * either because opening failed or after Dispose, and later entries are then dropped silently.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.Logger;

/// <summary>Patch log sink that writes "patchlog_&lt;local time&gt;.log" in a folder, written through at once.</summary>
public sealed class FileLogger : ILogger, IDisposable
{
    private readonly Lock m_lock = new();
    private StreamWriter? m_writer;

    /// <summary>Creates <paramref name="directory"/> if missing (a failure there reaches the caller) and opens the log file.</summary>
    public FileLogger(string directory) : this(directory, DateTime.Now)
    {
    }

    internal FileLogger(string directory, DateTime localTime)
    {
        ArgumentNullException.ThrowIfNull(directory);
        Directory.CreateDirectory(directory);
        FilePath = Path.Combine(directory, FileNameFor(localTime));
        EngineLog.Info(FilePath);
        try
        {
            // Create truncates a file of the same name, so a second logger made in the same folder
            // within the same second starts it afresh. Read sharing lets other programs view the
            // log while it is open.
            var stream = new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            m_writer = new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true)) { AutoFlush = true };
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            m_writer = null;
        }
    }

    /// <summary>The log file's full path.</summary>
    public string FilePath { get; }

    /// <summary>"patchlog_" + yyyy_M_d_HH_mm_ss + ".log".</summary>
    public static string FileNameFor(DateTime localTime) =>
        "patchlog_" + localTime.ToString("yyyy_M_d_HH_mm_ss", CultureInfo.InvariantCulture) + ".log";

    public void Log(string msg) => Write("[Log]: " + msg);

    public void LogWarning(string msg) => Write("[Warning]: " + msg);

    public void LogError(string msg) => Write("[Error]: " + msg);

    public void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        // Both lines go in one call to stay together under the lock. An exception that was never
        // thrown has a null StackTrace, so its second line is just the tag.
        Write("[Exception]: " + exception.Message, "[Exception]: " + exception.StackTrace);
    }

    public void Flush()
    {
        lock (m_lock)
        {
            try
            {
                m_writer?.Flush();
            }
            catch (Exception)
            {
                // A sink never raises to the log's callers.
            }
        }
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            try
            {
                m_writer?.Dispose();
            }
            catch (Exception)
            {
            }

            // Clearing the field even when closing failed makes a repeated Dispose harmless and
            // turns later writes into no-ops.
            m_writer = null;
        }
    }

    private void Write(string line, string? second = null)
    {
        lock (m_lock)
        {
            if (m_writer is null)
            {
                return;
            }

            try
            {
                m_writer.WriteLine(line);
                if (second is not null)
                {
                    m_writer.WriteLine(second);
                }

                // The blank line ends the entry, separating it from the next one.
                m_writer.WriteLine();
            }
            catch (Exception)
            {
            }
        }
    }
}
