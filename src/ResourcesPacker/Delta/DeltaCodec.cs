using System;
using System.IO;
using System.IO.MemoryMappedFiles;
using System.Numerics;
using ZstdSharp.Unsafe;

namespace ResourcesPacker.Delta;

/// <summary>
/// Binary deltas of old → new bytes as single zstd frames whose window holds the old bytes as a prefix: any zstd 1.5
/// decoder given the old file as its patch source (<c>zstd -d --patch-from=OLD</c>) reads them, and the other way
/// round. Old and new are mapped, never read into managed memory.
/// </summary>
public static partial class DeltaCodec
{
    /// <summary>Old plus new bytes a delta may span: zstd's largest window.</summary>
    public const long MAX_SPAN = 1L << MAX_WINDOW_LOG;

    private const int MAX_WINDOW_LOG = 31;
    private const int MIN_WINDOW_LOG = 10;

    /// <summary>The window log that covers <paramref name="span"/> bytes, or 0 when no window does.</summary>
    internal static int WindowLogFor(long span)
    {
        if (span > MAX_SPAN)
        {
            return 0;
        }

        var log = span <= 1 ? 0 : 64 - BitOperations.LeadingZeroCount((ulong)(span - 1));
        return Math.Max(MIN_WINDOW_LOG, log);
    }

    private static unsafe void Check(nuint code, string what)
    {
        if (Methods.ZSTD_isError(code))
        {
            throw new InvalidDataException(what + ": " + new string(Methods.ZSTD_getErrorName(code)));
        }
    }

    /// <summary>A read-only view of a whole file with its pointer; an empty file maps to nothing.</summary>
    private sealed unsafe class MappedFile : IDisposable
    {
        private readonly MemoryMappedFile? m_map;
        private readonly MemoryMappedViewAccessor? m_view;
        private readonly bool m_acquired;

        public MappedFile(FileStream stream, bool writable)
        {
            Length = stream.Length;
            if (Length == 0)
            {
                return;
            }

            var access = writable ? MemoryMappedFileAccess.ReadWrite : MemoryMappedFileAccess.Read;
            m_map = MemoryMappedFile.CreateFromFile(stream, null, 0, access, HandleInheritability.None, leaveOpen: true);
            m_view = m_map.CreateViewAccessor(0, Length, access);
            byte* pointer = null;
            m_view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
            m_acquired = true;
            Pointer = pointer + m_view.PointerOffset;
        }

        public long Length { get; }

        public byte* Pointer { get; }

        public void Flush() => m_view?.Flush();

        public void Dispose()
        {
            if (m_acquired)
            {
                m_view!.SafeMemoryMappedViewHandle.ReleasePointer();
            }

            m_view?.Dispose();
            m_map?.Dispose();
        }
    }
}
