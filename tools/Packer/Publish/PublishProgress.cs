using System;
using System.Diagnostics;
using System.Globalization;
using System.Threading;

namespace Packer.Publish;

/// <summary>The progress line of a publish: files, bytes, rate and time left, at most once per interval.</summary>
public sealed class PublishProgress
{
    private readonly Action<string>? m_sink;
    private readonly long m_intervalTicks;
    private readonly Stopwatch m_clock = new();
    private int m_files;
    private int m_filesDone;
    private long m_bytes;
    private long m_bytesDone;
    private long m_lastReport;

    public PublishProgress(Action<string>? sink, TimeSpan interval)
    {
        m_sink = sink;
        m_intervalTicks = (long)(interval.TotalSeconds * Stopwatch.Frequency);
    }

    /// <summary>A line of its own (what is being checked, deleted, would be uploaded).</summary>
    public void Note(string line)
    {
        if (m_sink is not null)
        {
            lock (m_clock)
            {
                m_sink(line);
            }
        }
    }

    /// <summary>Begins counting towards <paramref name="files"/> files of <paramref name="bytes"/> bytes.</summary>
    public void Start(int files, long bytes)
    {
        m_files = files;
        m_bytes = bytes;
        m_clock.Restart();
    }

    public void Transferred(long bytes)
    {
        Interlocked.Add(ref m_bytesDone, bytes);
        MaybeReport();
    }

    public void Done()
    {
        Interlocked.Increment(ref m_filesDone);
        MaybeReport();
    }

    /// <summary>The last line, when anything was uploaded.</summary>
    public void Finish()
    {
        if (Volatile.Read(ref m_filesDone) > 0)
        {
            Note(Line());
        }
    }

    /// <summary>"upload 120/300 files, 12.3/150.0 MiB, 45.6 MiB/s, 3 s left".</summary>
    public string Line()
    {
        var seconds = Math.Max(m_clock.Elapsed.TotalSeconds, 1e-3);
        var done = Math.Min(Volatile.Read(ref m_bytesDone), m_bytes);
        var rate = done / seconds;
        var left = rate > 0 ? (m_bytes - done) / rate : 0;
        return string.Format(
            CultureInfo.InvariantCulture,
            "upload {0}/{1} files, {2:0.0}/{3:0.0} MiB, {4:0.0} MiB/s, {5:0} s left",
            Volatile.Read(ref m_filesDone),
            m_files,
            done / 1048576.0,
            m_bytes / 1048576.0,
            rate / 1048576.0,
            Math.Ceiling(left));
    }

    private void MaybeReport()
    {
        if (m_sink is null)
        {
            return;
        }

        var now = m_clock.ElapsedTicks;
        var last = Volatile.Read(ref m_lastReport);
        if (now - last >= m_intervalTicks && Interlocked.CompareExchange(ref m_lastReport, now, last) == last)
        {
            Note(Line());
        }
    }
}
