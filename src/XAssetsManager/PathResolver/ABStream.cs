/*
 * Wraps a FileStream and passes the data through ScrambleAt with the UTF-8 bytes of the key, so
 * callers see plain bytes while the file holds scrambled ones. The file's own position is the only
 * cursor: Seek and Position move it directly, and scrambling depends on it, so reading can start
 * anywhere. This stream owns the file and closes it on disposal.
 */
using System;
using System.Buffers;
using System.IO;
using System.Text;

namespace XAssetsManager.PathResolver;

/// <summary>A bundle file stream whose bytes are XORed with the key by absolute position.</summary>
public sealed class ABStream : Stream
{
    private readonly FileStream m_file;
    private readonly byte[] m_keys;
    private readonly int m_keyLength;

    /// <summary>Opens an existing file for reading with no sharing.</summary>
    public ABStream(string path, string key) : this(path, key, FileMode.Open, FileAccess.Read)
    {
    }

    /// <summary>Opens with the given mode and access; writes are scrambled too.</summary>
    public ABStream(string path, string key, FileMode mode, FileAccess access)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(key);
        m_keys = Encoding.UTF8.GetBytes(key);
        m_keyLength = m_keys.Length;
        // Opened last, so a null argument throws before any file handle exists.
        m_file = new FileStream(path, mode, access, FileShare.None);
    }

    public override bool CanRead => m_file.CanRead;

    public override bool CanSeek => m_file.CanSeek;

    public override bool CanWrite => m_file.CanWrite;

    public override long Length => m_file.Length;

    public override long Position
    {
        get => m_file.Position;
        set => m_file.Position = value;
    }

    private ReadOnlySpan<byte> Key => m_keys.AsSpan(0, m_keyLength);

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer) => ScrambleAt.Read(m_file, buffer, Key);

    public override int ReadByte() => ScrambleAt.ReadByte(m_file, Key);

    public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

    /// <summary>
    /// The array overload ends up here as well. Scrambling is done in a rented copy because the
    /// caller's buffer must stay unchanged.
    /// </summary>
    public override void Write(ReadOnlySpan<byte> buffer)
    {
        var rented = ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            // Rent may return a longer array than asked for, so only the first buffer.Length bytes
            // are used.
            var span = rented.AsSpan(0, buffer.Length);
            buffer.CopyTo(span);
            // The position must be taken before the write advances it: 100 bytes written at 4096
            // are scrambled from 4096, not 4196.
            ScrambleAt.Apply(span, m_file.Position, Key);
            m_file.Write(span);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override long Seek(long offset, SeekOrigin origin) => m_file.Seek(offset, origin);

    public override void SetLength(long value) => m_file.SetLength(value);

    public override void Flush() => m_file.Flush();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_file.Dispose();
        }

        base.Dispose(disposing);
    }
}
