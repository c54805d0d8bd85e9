using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Engine.Bundles;

namespace ResourcesPacker.Delta;

public static partial class DeltaCodec
{
    /// <summary>Suffix of the descrambled copy of a large scrambled file, beside the file a delta is written or applied into.</summary>
    public const string PLAIN_COPY_SUFFIX = ".plain";

    // XORed in pieces a span can hold.
    private const int SCRAMBLE_PIECE = 1 << 30;

    // An empty key leaves the bytes as they are.
    private static unsafe void Scramble(byte* data, long length, ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty)
        {
            return;
        }

        for (long done = 0; done < length; done += SCRAMBLE_PIECE)
        {
            var piece = (int)Math.Min(SCRAMBLE_PIECE, length - done);
            XorScramble.Apply(new Span<byte>(data + done, piece), done, key);
        }
    }

    /// <summary>
    /// A file's bytes as a delta sees them: mapped as they are, or, under a scramble key, descrambled into a native
    /// buffer (within the buffers' shared budget) or else into a mapped copy beside, deleted when disposed. Never the GC heap.
    /// </summary>
    private sealed unsafe class PlainBytes : IDisposable
    {
        private readonly MappedFile m_file;
        private readonly FileStream? m_copyStream;
        private readonly MappedFile? m_copy;
        private readonly string? m_copyPath;
        private readonly byte* m_buffer;
        private readonly bool m_budgeted;

        public PlainBytes(FileStream stream, ReadOnlySpan<byte> key, string copyPath)
        {
            m_file = new MappedFile(stream, writable: false);
            Length = m_file.Length;
            if (key.IsEmpty || Length == 0)
            {
                Pointer = m_file.Pointer;
                return;
            }

            try
            {
                if (Length <= BUFFERED_MAX && TryTakeBuffer(Length))
                {
                    m_budgeted = true;
                    m_buffer = (byte*)NativeMemory.Alloc((nuint)Length);
                    Pointer = m_buffer;
                }
                else
                {
                    // Large files descramble into a file, so their memory stays the page cache's.
                    m_copyPath = copyPath;
                    m_copyStream = new FileStream(copyPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                    m_copyStream.SetLength(Length);
                    m_copy = new MappedFile(m_copyStream, writable: true);
                    Pointer = m_copy.Pointer;
                }

                Buffer.MemoryCopy(m_file.Pointer, Pointer, Length, Length);
                Scramble(Pointer, Length, key);
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public long Length { get; }

        public byte* Pointer { get; }

        public void Dispose()
        {
            if (m_buffer != null)
            {
                NativeMemory.Free(m_buffer);
            }

            if (m_budgeted)
            {
                Interlocked.Add(ref s_buffered, -Length);
            }

            m_copy?.Dispose();
            m_copyStream?.Dispose();
            if (m_copyPath is not null)
            {
                try
                {
                    File.Delete(m_copyPath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // Cleared with the other parts beside the file on the next start.
                }
            }

            m_file.Dispose();
        }
    }
}
