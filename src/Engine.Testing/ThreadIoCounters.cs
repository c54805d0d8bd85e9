using System;
using System.IO;

namespace Engine.Testing;

/// <summary>
/// The creating thread's read and write system calls and bytes (files, sockets, pipes) from Linux's per-thread
/// I/O counters, sampled without allocating. Elsewhere (<see cref="Available"/> false) it reads zeros.
/// </summary>
public sealed class ThreadIoCounters : IDisposable
{
    private readonly FileStream? m_counters;
    private readonly byte[] m_buffer = new byte[1024];
    private int m_lastLength;
    private long m_samples;
    private long m_ownBytes;

    public ThreadIoCounters()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            // "/proc/thread-self" names this thread as "PID/task/TID".
            var self = new FileInfo("/proc/thread-self").LinkTarget;
            m_counters = self is null ? null : new FileStream("/proc/" + self + "/io", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    public bool Available => m_counters is not null;

    /// <summary>Counters now, less the reads this sampler made (the previous sample's).</summary>
    public (long Reads, long Writes, long BytesRead, long BytesWritten) Sample()
    {
        if (m_counters is null)
        {
            return default;
        }

        m_counters.Position = 0;
        var length = m_counters.Read(m_buffer, 0, m_buffer.Length);
        var text = m_buffer.AsSpan(0, length);
        var sample = (Field(text, "syscr: "u8), Field(text, "syscw: "u8), Field(text, "rchar: "u8), Field(text, "wchar: "u8));
        m_samples++;
        m_ownBytes += m_lastLength;
        m_lastLength = length;
        return (sample.Item1 - (m_samples - 1), sample.Item2, sample.Item3 - m_ownBytes, sample.Item4);
    }

    public void Dispose() => m_counters?.Dispose();

    private static long Field(ReadOnlySpan<byte> text, ReadOnlySpan<byte> name)
    {
        var at = text.IndexOf(name);
        if (at < 0)
        {
            return 0;
        }

        long value = 0;
        for (var i = at + name.Length; i < text.Length && text[i] is >= (byte)'0' and <= (byte)'9'; i++)
        {
            value = (value * 10) + (text[i] - '0');
        }

        return value;
    }
}
