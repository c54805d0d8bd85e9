/*
 * Builds a delta as a single zstd frame that uses the old file as its prefix, so stretches of the
 * new file can be stored as references into the old one. The short Create passes empty keys to the
 * keyed one, which sizes the window, opens both files as plain bytes, configures a compression
 * context and streams the frame out in chunks. Apply reverses this only with the same old bytes
 * and matching keys.
 */
using System;
using System.Buffers;
using System.IO;
using ZstdSharp.Unsafe;

namespace ResourcesPacker.Delta;

public static partial class DeltaCodec
{
    private const int OUTPUT_CHUNK = 1 << 20;

    /// <summary>
    /// Writes the delta that turns <paramref name="oldPath"/>'s bytes into <paramref name="newPath"/>'s as
    /// <paramref name="deltaPath"/>; false (nothing written) when old plus new exceed <see cref="MAX_SPAN"/>.
    /// </summary>
    public static bool Create(string oldPath, string newPath, string deltaPath, DeltaOptions? options = null) =>
        Create(oldPath, newPath, deltaPath, options, [], []);

    /// <summary>
    /// As <see cref="Create(string, string, string, DeltaOptions?)"/>, over the files descrambled with their keys (an
    /// empty key: the file as it is): the delta then turns the descrambled old bytes into the descrambled new ones.
    /// </summary>
    public static unsafe bool Create(string oldPath, string newPath, string deltaPath, DeltaOptions? options, ReadOnlySpan<byte> oldKey, ReadOnlySpan<byte> newKey)
    {
        ArgumentException.ThrowIfNullOrEmpty(oldPath);
        ArgumentException.ThrowIfNullOrEmpty(newPath);
        ArgumentException.ThrowIfNullOrEmpty(deltaPath);
        options ??= DeltaOptions.Default;
        using var oldStream = new FileStream(oldPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        using var newStream = new FileStream(newPath, FileMode.Open, FileAccess.Read, FileShare.Read);
        // The window spans both files because the end of the new one may refer to the start of the
        // old: 100 MiB plus 120 MiB needs a reach of 220 MiB. Apply derives its limit from the
        // same sum.
        var windowLog = WindowLogFor(oldStream.Length + newStream.Length);
        if (windowLog == 0)
        {
            return false;
        }

        using var oldMap = new PlainBytes(oldStream, oldKey, deltaPath + ".old" + PLAIN_COPY_SUFFIX);
        using var newMap = new PlainBytes(newStream, newKey, deltaPath + ".new" + PLAIN_COPY_SUFFIX);
        var buffer = ArrayPool<byte>.Shared.Rent(OUTPUT_CHUNK);
        var cctx = Methods.ZSTD_createCCtx();
        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_compressionLevel, options.Level), "level");
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_windowLog, windowLog), "window log");
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1), "long matching");
            // Lets the decoder notice a result built on other old bytes or a wrong old key.
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_checksumFlag, 1), "checksum");
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1), "content size");
            Check(Methods.ZSTD_CCtx_setParameter(cctx, ZSTD_cParameter.ZSTD_c_nbWorkers, Math.Max(1, options.Workers)), "workers");
            // Apply compares this declared size with the expected one before it creates its
            // output.
            Check(Methods.ZSTD_CCtx_setPledgedSrcSize(cctx, (ulong)newMap.Length), "size");
            Check(Methods.ZSTD_CCtx_refPrefix(cctx, oldMap.Pointer, (nuint)oldMap.Length), "old bytes");
            using var output = new FileStream(deltaPath, FileMode.Create, FileAccess.Write, FileShare.None);
            var input = new ZSTD_inBuffer_s { src = newMap.Pointer, size = (nuint)newMap.Length, pos = 0 };
            fixed (byte* chunk = buffer)
            {
                nuint left;
                do
                {
                    // Each round refills the chunk from 0, while input.pos carries on. The size is
                    // OUTPUT_CHUNK because a rented array may be longer.
                    var outBuffer = new ZSTD_outBuffer_s { dst = chunk, size = OUTPUT_CHUNK, pos = 0 };
                    left = Methods.ZSTD_compressStream2(cctx, &outBuffer, &input, ZSTD_EndDirective.ZSTD_e_end);
                    // Error codes are nonzero too, so they must be caught before left drives the
                    // loop; 0 means the frame is complete.
                    Check(left, "compress");
                    output.Write(buffer, 0, (int)outBuffer.pos);
                }
                while (left != 0);
            }

            return true;
        }
        finally
        {
            // Freed before the maps are disposed, as the context refers to their memory without
            // copying the prefix.
            Methods.ZSTD_freeCCtx(cctx);
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
