/*
 * Collects a response body in one growing array and serves it as bytes or UTF-8 text. The worker
 * calls Begin, then Receive per chunk. The getters return null until MarkDone has run on the main
 * thread, so they never read the array while it is still being filled.
 */
using System;
using System.Text;

namespace Engine.Web;

/// <summary>Keeps the whole body in memory; <see cref="DownloadHandler.Data"/> and <see cref="DownloadHandler.Text"/> read it.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    // A length header only sizes the first allocation up to this; larger bodies grow as they arrive.
    private const int MAX_PRESIZE = 64 * 1024 * 1024;

    private byte[] m_buffer = Array.Empty<byte>();
    private int m_length;
    private byte[]? m_data;
    private string? m_text;

    public override byte[]? Data
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }

            if (m_data is null)
            {
                // A buffer filled exactly is handed out without a copy; otherwise the unused tail
                // is trimmed off once and the result cached, so repeated reads return the same
                // array.
                m_data = m_length == m_buffer.Length ? m_buffer : m_buffer.AsSpan(0, m_length).ToArray();
            }

            return m_data;
        }
    }

    public override string? Text
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }

            return m_text ??= Encoding.UTF8.GetString(m_buffer, 0, m_length);
        }
    }

    internal override void Begin(in DownloadStart start)
    {
        m_length = 0;
        m_data = null;
        m_text = null;
        if (start.ContentLength > 0)
        {
            m_buffer = new byte[(int)Math.Min(start.ContentLength, MAX_PRESIZE)];
        }
    }

    internal override void Receive(ReadOnlySpan<byte> data)
    {
        if (m_length + data.Length > m_buffer.Length)
        {
            var needed = (long)m_length + data.Length;
            if (needed > Array.MaxLength)
            {
                throw new InvalidOperationException("The body is too large to keep in memory.");
            }

            // Doubling keeps many small chunks from copying the body each time. From an empty
            // buffer, 1000 bytes allocate 4096; 5000 more need 6000 and get 8192.
            var size = Math.Max(needed, Math.Min((long)m_buffer.Length * 2, Array.MaxLength));
            Array.Resize(ref m_buffer, (int)Math.Max(size, 4096));
        }

        data.CopyTo(m_buffer.AsSpan(m_length));
        m_length += data.Length;
    }

    internal override void End(bool succeeded, bool aborted)
    {
    }

    private protected override void OnDispose()
    {
        // IsDone stays set, so a completed handler reads as empty after disposal, not null.
        m_buffer = Array.Empty<byte>();
        m_length = 0;
        m_data = null;
        m_text = null;
    }
}
