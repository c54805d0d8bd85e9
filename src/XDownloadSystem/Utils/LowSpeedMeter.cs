using System.Diagnostics;
using System.Globalization;

namespace XDownloadSystem.Utils;

/// <summary>
/// Tells when a transfer stays below a byte rate for a span of real time, so a server that drips bytes
/// just often enough to beat the idle timeout cannot hold a download for ever. Measured over windows of
/// that span, each starting where the last one passed.
/// </summary>
internal struct LowSpeedMeter
{
    private long m_windowStart;
    private long m_windowBytes;
    private long m_limitBytesPerSecond;
    private double m_seconds;

    /// <summary>Starts measuring with <see cref="DownloadSystem"/>'s current limit; <paramref name="bytesNow"/> is the count so far.</summary>
    public void Start(long bytesNow) =>
        Start(bytesNow, Stopwatch.GetTimestamp(), DownloadSystem.LowSpeedLimitBytesPerSecond, DownloadSystem.LowSpeedTimeSeconds);

    /// <summary>Starts measuring at the given timestamp (<see cref="Stopwatch"/> ticks) with a given limit; 0 turns it off.</summary>
    public void Start(long bytesNow, long timestamp, long limitBytesPerSecond, float seconds)
    {
        m_windowStart = timestamp;
        m_windowBytes = bytesNow;
        m_limitBytesPerSecond = limitBytesPerSecond;
        m_seconds = seconds;
    }

    /// <summary>True once a whole window went by below the limit; <paramref name="bytesNow"/> is the count so far.</summary>
    public bool IsTooSlow(long bytesNow) => IsTooSlow(bytesNow, Stopwatch.GetTimestamp());

    /// <summary>As <see cref="IsTooSlow(long)"/> at the given timestamp.</summary>
    public bool IsTooSlow(long bytesNow, long timestamp)
    {
        if (m_limitBytesPerSecond <= 0 || m_seconds <= 0)
        {
            return false;
        }

        var elapsed = Stopwatch.GetElapsedTime(m_windowStart, timestamp).TotalSeconds;
        if (elapsed < m_seconds)
        {
            return false;
        }

        if (bytesNow - m_windowBytes < m_limitBytesPerSecond * elapsed)
        {
            return true;
        }

        m_windowStart = timestamp;
        m_windowBytes = bytesNow;
        return false;
    }

    /// <summary>The failure text of an attempt that was too slow.</summary>
    public readonly string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"download too slow: below {m_limitBytesPerSecond} bytes/s for {m_seconds:0.###} s");
}
