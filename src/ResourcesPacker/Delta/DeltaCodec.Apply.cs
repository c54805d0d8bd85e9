using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;
using Engine.Checksums;
using ResourcesPacker.Utilities;
using ZstdSharp.Unsafe;

namespace ResourcesPacker.Delta;

public static partial class DeltaCodec
{
    // zstd's largest frame header.
    private const int FRAME_HEADER_MAX = 18;

    /// <summary>
    /// Writes <paramref name="outputPath"/> from the old file and a delta, never longer than
    /// <paramref name="expectedSize"/>: a delta that declares another size is refused before the output exists.
    /// The decoder writes into exactly that many bytes (a native buffer, or above 32 MiB or past the buffers'
    /// shared budget the output mapped at that size), so no byte can land past it; the output is flushed to disk before this
    /// returns; on any failure it is deleted. <paramref name="crc"/> is the output's CRC-32.
    /// </summary>
    public static DeltaApplyFailure Apply(string oldPath, string deltaPath, string outputPath, long expectedSize, out uint crc) =>
        Apply(oldPath, deltaPath, outputPath, expectedSize, [], [], out crc);

    /// <summary>
    /// As <see cref="Apply(string, string, string, long, out uint)"/> for a delta made over descrambled bytes: the old
    /// file is descrambled with <paramref name="oldKey"/> first (into a native buffer, or a mapped copy at
    /// <paramref name="outputPath"/> + <see cref="PLAIN_COPY_SUFFIX"/> past the budget) and the result scrambled with
    /// <paramref name="newKey"/> before its CRC-32 is taken; an empty key leaves that side as it is. A wrong key shows
    /// as a damaged delta (zstd's own checksum of the descrambled result) or as a CRC-32 the caller refuses.
    /// </summary>
    public static unsafe DeltaApplyFailure Apply(
        string oldPath, string deltaPath, string outputPath, long expectedSize, ReadOnlySpan<byte> oldKey, ReadOnlySpan<byte> newKey, out uint crc)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldPath);
        ArgumentException.ThrowIfNullOrEmpty(deltaPath);
        ArgumentException.ThrowIfNullOrEmpty(outputPath);
        crc = 0;
        if (expectedSize <= 0)
        {
            return DeltaApplyFailure.WrongSize;
        }

        FileStream? output = null;
        try
        {
            using var deltaStream = new FileStream(deltaPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var oldStream = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            var windowLog = WindowLogFor(oldStream.Length + expectedSize);
            if (windowLog == 0)
            {
                return DeltaApplyFailure.TooLarge;
            }

            using var deltaMap = new MappedFile(deltaStream, writable: false);
            var declared = Methods.ZSTD_getFrameContentSize(deltaMap.Pointer, (nuint)Math.Min(deltaMap.Length, FRAME_HEADER_MAX));
            if (declared == ulong.MaxValue - 1 || deltaMap.Length == 0)
            {
                return DeltaApplyFailure.Damaged;
            }

            if (declared != (ulong)expectedSize)
            {
                // Also a frame without a declared size (zstd's "unknown", all ones): it could write without end.
                return DeltaApplyFailure.WrongSize;
            }

            output = new FileStream(outputPath, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
            using var oldMap = new PlainBytes(oldStream, oldKey, outputPath + PLAIN_COPY_SUFFIX);
            var buffered = expectedSize <= BUFFERED_MAX && TryTakeBuffer(expectedSize);
            bool applied;
            try
            {
                applied = buffered
                    ? DecodeBuffered(oldMap, deltaMap, output, expectedSize, windowLog, newKey, out crc)
                    : DecodeMapped(oldMap, deltaMap, output, expectedSize, windowLog, newKey, out crc);
            }
            finally
            {
                if (buffered)
                {
                    Interlocked.Add(ref s_buffered, -expectedSize);
                }
            }

            if (!applied)
            {
                Discard(ref output, outputPath);
                return DeltaApplyFailure.Damaged;
            }

            output.Flush(flushToDisk: true);
            output.Dispose();
            output = null;
            return DeltaApplyFailure.None;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Discard(ref output, outputPath);
            return e is InvalidDataException ? DeltaApplyFailure.Damaged : DeltaApplyFailure.Io;
        }
    }

    // The output goes through a native buffer of its size and one write: many applies at once then share no
    // mapping of a freshly grown file (its page faults serialise on the process's memory map and cost the file
    // system a block reservation each). Larger outputs are mapped, so memory stays bounded by the page cache.
    private const long BUFFERED_MAX = 32L * 1024 * 1024;

    // All applies at once hold at most this much in buffers; one that would pass it maps its output instead.
    private const long BUFFERED_BUDGET = 128L * 1024 * 1024;

    private static long s_buffered;

    private static bool TryTakeBuffer(long size)
    {
        if (Interlocked.Add(ref s_buffered, size) <= BUFFERED_BUDGET)
        {
            return true;
        }

        Interlocked.Add(ref s_buffered, -size);
        return false;
    }

    private static unsafe bool DecodeBuffered(
        PlainBytes oldMap, MappedFile deltaMap, FileStream output, long expectedSize, int windowLog, ReadOnlySpan<byte> newKey, out uint crc)
    {
        crc = 0;
        var buffer = (byte*)NativeMemory.Alloc((nuint)expectedSize);
        try
        {
            if (!Decode(oldMap, deltaMap, buffer, expectedSize, windowLog))
            {
                return false;
            }

            Scramble(buffer, expectedSize, newKey);
            var bytes = new ReadOnlySpan<byte>(buffer, (int)expectedSize);
            crc = Crc32.Append(0, bytes);
            RandomAccess.Write(output.SafeFileHandle, bytes, 0);
            return true;
        }
        finally
        {
            NativeMemory.Free(buffer);
        }
    }

    private static unsafe bool DecodeMapped(
        PlainBytes oldMap, MappedFile deltaMap, FileStream output, long expectedSize, int windowLog, ReadOnlySpan<byte> newKey, out uint crc)
    {
        crc = 0;
        output.SetLength(expectedSize);
        using var outMap = new MappedFile(output, writable: true);
        if (!Decode(oldMap, deltaMap, outMap.Pointer, expectedSize, windowLog))
        {
            return false;
        }

        Scramble(outMap.Pointer, expectedSize, newKey);
        crc = Crc32.Append(0, new ReadOnlySpan<byte>(outMap.Pointer, (int)expectedSize));
        outMap.Flush();
        return true;
    }

    // One shot into exactly expectedSize bytes: the decoder keeps no window of its own, and its capacity is the limit.
    private static unsafe bool Decode(PlainBytes oldMap, MappedFile deltaMap, byte* output, long expectedSize, int windowLog)
    {
        var dctx = Methods.ZSTD_createDCtx();
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(dctx, ZSTD_dParameter.ZSTD_d_windowLogMax, windowLog), "window log");
            Check(Methods.ZSTD_DCtx_refPrefix(dctx, oldMap.Pointer, (nuint)oldMap.Length), "old bytes");
            var written = Methods.ZSTD_decompressDCtx(dctx, output, (nuint)expectedSize, deltaMap.Pointer, (nuint)deltaMap.Length);
            return !Methods.ZSTD_isError(written) && written == (nuint)expectedSize;
        }
        finally
        {
            Methods.ZSTD_freeDCtx(dctx);
        }
    }

    private static void Discard(ref FileStream? output, string outputPath)
    {
        if (output is null)
        {
            return;
        }

        output.Dispose();
        output = null;
        try
        {
            File.Delete(outputPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover partial file; the next attempt truncates it.
        }
    }
}
