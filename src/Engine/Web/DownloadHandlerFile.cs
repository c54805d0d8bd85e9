using System;
using System.IO;
using System.Threading;
using Engine.Storage;

namespace Engine.Web;

/// <summary>
/// Streams the body into a file, from the start or appended to what is there. A failed write (a full
/// disk) fails the request and keeps what was written, so a later request can resume.
/// </summary>
public sealed class DownloadHandlerFile : DownloadHandler
{
    private const int FILE_BUFFER = 64 * 1024;

    private readonly Lock m_lock = new();
    private FileStream? m_stream;
    private long m_written;
    private long m_startLength;

    public DownloadHandlerFile(string path, bool append = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        Append = append;
    }

    /// <summary>The file written.</summary>
    public string Path { get; }

    /// <summary>Whether the body is added to the end of an existing file.</summary>
    public bool Append { get; }

    /// <summary>Delete the file when the request is aborted.</summary>
    public bool RemoveFileOnAbort { get; set; }

    /// <summary>
    /// Largest length the file may reach (0 = no limit); a body that would grow it further fails the
    /// request instead of growing the file.
    /// </summary>
    public long MaxFileLength { get; set; }

    /// <summary>
    /// True when the file was written from byte 0 although appending was asked for, because the server
    /// ignored the requested range and sent the whole resource.
    /// </summary>
    public bool WroteFromStart { get; private set; }

    /// <summary>Bytes written by the last transfer.</summary>
    public long BytesWritten => Interlocked.Read(ref m_written);

    internal override void Begin(in DownloadStart start)
    {
        // Appending a whole resource to a partial copy would corrupt it: start the file over instead.
        var append = Append && !start.RangeIgnored;
        WroteFromStart = Append && start.RangeIgnored;
        m_written = 0;
        try
        {
            var folder = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Not FileMode.Create: it truncates even the file it has just made, and on ext4 a truncate to 0
            // makes the close write the whole file back first (its replace-by-truncate guard), which held
            // each large ranged part for up to a quarter second. Only an older file with bytes is cut.
            var stream = new FileStream(Path, append ? FileMode.Append : FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, FILE_BUFFER);
            if (!append && stream.CanSeek && stream.Length != 0)
            {
                stream.SetLength(0);
            }

            m_startLength = append ? stream.Length : 0;
            lock (m_lock)
            {
                m_stream = stream;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadHandlerException(StorageErrors.DescribeWriteFailure(e, Path), e);
        }
    }

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        var stream = m_stream ?? throw new InvalidOperationException("The file handler was not started.");
        if (MaxFileLength > 0 && m_startLength + m_written + data.Length > MaxFileLength)
        {
            throw new DownloadHandlerException($"The body is longer than expected: {Path} would pass {MaxFileLength} bytes");
        }

        try
        {
            stream.Write(data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DownloadHandlerException(StorageErrors.DescribeWriteFailure(e, Path), e);
        }

        Interlocked.Add(ref m_written, data.Length);
    }

    internal override string? Finish() => Close();

    /// <summary>Flushes and closes the file; returns the failure text when the flush failed.</summary>
    private string? Close()
    {
        FileStream? stream;
        lock (m_lock)
        {
            stream = m_stream;
            m_stream = null;
        }

        if (stream is null)
        {
            return null;
        }

        string? failure = null;
        try
        {
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = StorageErrors.DescribeWriteFailure(e, Path);
        }

        try
        {
            stream.Dispose();
        }
        catch (IOException e)
        {
            failure ??= StorageErrors.DescribeWriteFailure(e, Path);
        }

        return failure;
    }

    internal override void End(bool succeeded, bool aborted)
    {
        Close();
        if (aborted && RemoveFileOnAbort)
        {
            try
            {
                File.Delete(Path);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    private protected override void OnDispose() => Close();
}
