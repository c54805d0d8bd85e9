using System;
using System.IO;

namespace XAssetsManager.PathResolver;

/// <summary>
/// The XOR scramble of bundle files and the asset configuration: each byte is XORed with the key byte
/// its absolute position selects, so the same call scrambles and descrambles, from any position.
/// </summary>
public static class ScrambleAt
{
    /// <summary>XORs <paramref name="data"/>, whose first byte sits at <paramref name="position"/>, with the repeating key.</summary>
    /// <exception cref="IndexOutOfRangeException">The key is empty and there is data.</exception>
    public static void Apply(Span<byte> data, long position, ReadOnlySpan<byte> key)
    {
        if (data.Length == 0)
        {
            return;
        }

        // An empty key fails as a scrambled read must: with an out-of-range error.
        if (key.Length == 0)
        {
#pragma warning disable CA2201 // the specified error of a scrambled read that runs out is the array's own out-of-range error
            throw new IndexOutOfRangeException("The scramble key is empty.");
#pragma warning restore CA2201
        }

        var k = (int)(position % key.Length);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length)
            {
                k = 0;
            }
        }
    }

    /// <summary>The descrambling read of both bundle streams: reads from <paramref name="source"/> at its position, then descrambles.</summary>
    internal static int Read(Stream source, Span<byte> buffer, ReadOnlySpan<byte> key)
    {
        var start = source.Position;
        var read = source.Read(buffer);
        Apply(buffer[..read], start, key);
        return read;
    }

    /// <summary>One descrambled byte, or -1 at the end.</summary>
    internal static int ReadByte(Stream source, ReadOnlySpan<byte> key)
    {
        Span<byte> one = stackalloc byte[1];
        return Read(source, one, key) == 1 ? one[0] : -1;
    }
}
