/*
 * Presents one stretch of a larger file as a stream of its own, so a caller sees positions from 0
 * to the length and not offsets in the file. Seeking only moves a number held here; the file is
 * positioned when Read needs bytes. Disposing this stream closes the file too.
 */
using System;
using System.IO;

namespace Engine.Storage;

/// <summary>A read-only, seekable window over a range of a file; owns the file stream.</summary>
internal sealed class AppPackageEntryStream : Stream
{
    private readonly FileStream m_file;
    private readonly long m_start;
    private readonly long m_length;
    private long m_position;

    public AppPackageEntryStream(FileStream file, long start, long length)
    {
        m_file = file;
        m_start = start;
        m_length = length;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => m_length;

    public override long Position
    {
        get => m_position;
        // A position past the end is accepted; Read then returns 0.
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            m_position = value;
        }
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        var left = m_length - m_position;
        if (left <= 0 || buffer.Length == 0)
        {
            return 0;
        }

        if (buffer.Length > left)
        {
            // Keeps the read inside the window: with length 100 and position 90, a 4096-byte
            // buffer is cut to 10. The cast cannot overflow, because left is below an int length
            // here.
            buffer = buffer[..(int)left];
        }

        m_file.Position = m_start + m_position;
        var n = m_file.Read(buffer);
        // Advances by the bytes really read, which can be fewer than asked for.
        m_position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        Position = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => m_position + offset,
            SeekOrigin.End => m_length + offset,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        return m_position;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_file.Dispose();
        }

        base.Dispose(disposing);
    }
}
