using System;
using System.IO;
using System.Text;

namespace XAssetsManager.PathResolver;

/// <summary>A read-only descrambling stream over an in-memory copy of a package bundle entry.</summary>
public sealed class ABMemoryStream : Stream
{
    private readonly byte[] m_keys;
    private readonly int m_keyLength;
    private MemoryStream? m_stream;

    /// <summary>Copies the package entry of the relative bundle name; without such an entry reads fail.</summary>
    public ABMemoryStream(string file, string key)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(key);
        m_keys = Encoding.UTF8.GetBytes(key);
        m_keyLength = m_keys.Length;
        m_stream = APKFileSystem.Instance.GetFileMemoryStream(file);

        // The copy leaves the stream at its end; a reader that does not seek first needs the start.
        if (m_stream is not null)
        {
            m_stream.Position = 0;
        }
    }

    /// <summary>Whether the package held the entry.</summary>
    public bool HasInner => m_stream is not null;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => m_stream?.Length ?? 0;

    public override long Position
    {
        get => m_stream?.Position ?? 0;
        set => Inner.Position = value;
    }

    private ReadOnlySpan<byte> Key => m_keys.AsSpan(0, m_keyLength);

    private MemoryStream Inner => m_stream ?? throw new IOException("The bundle is not in the app package.");

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer) => ScrambleAt.Read(Inner, buffer, Key);

    public override int ReadByte() => ScrambleAt.ReadByte(Inner, Key);

    public override long Seek(long offset, SeekOrigin origin) => Inner.Seek(offset, origin);

    public override void SetLength(long value) => Inner.SetLength(value);

    public override void Write(byte[] buffer, int offset, int count) => throw new NotImplementedException();

    public override void Flush() => throw new NotImplementedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            m_stream?.Dispose();
            m_stream = null;
        }

        base.Dispose(disposing);
    }
}
