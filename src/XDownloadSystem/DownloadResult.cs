using System.Threading;

namespace XDownloadSystem;

/// <summary>Progress and outcome of a request's current attempt.</summary>
public sealed class DownloadResult
{
    /// <summary>The current attempt has ended (successfully or not).</summary>
    public bool Complete;

    /// <summary>Bytes received since the last progress report.</summary>
    public long DownloadBytesDelta;

    public long m_recievedBytesCount;
    public long m_totalBytesCount;

    public ErrorCode ErrCode;

    public string? ErrorMsg;

    /// <summary>Offset in the remote file where the current request starts.</summary>
    public long RangeBegin;

    /// <summary>Bytes received, counted from the start of the remote file.</summary>
    public long RecievedBytesCount
    {
        get => Volatile.Read(ref m_recievedBytesCount) + RangeBegin;
        set => Volatile.Write(ref m_recievedBytesCount, value);
    }

    /// <summary>Bytes the request will deliver, counted from the start of the remote file.</summary>
    public long TotalBytesCount
    {
        get => Volatile.Read(ref m_totalBytesCount) + RangeBegin;
        set => Volatile.Write(ref m_totalBytesCount, value);
    }

    /// <summary>Takes the delta and zeroes it in one step (workers add to it concurrently).</summary>
    public long TakeBytesDelta() => Interlocked.Exchange(ref DownloadBytesDelta, 0);

    /// <summary>Adds received bytes to the delta in one step.</summary>
    public void AddBytesDelta(long bytes) => Interlocked.Add(ref DownloadBytesDelta, bytes);

    public void Reset()
    {
        ErrorMsg = null;
        Complete = false;
        m_recievedBytesCount = 0;
        m_totalBytesCount = 0;
        Interlocked.Exchange(ref DownloadBytesDelta, 0);
        RangeBegin = 0;
        ErrCode = ErrorCode.Success;
    }
}
