using System;
using System.IO;
using Engine.Bundles;

namespace XAssetsManager.PathResolver;

/// <summary>
/// The XOR scramble of bundle files and the asset configuration (the engine's <see cref="XorScramble"/>, by the name
/// this library's callers know it by), with the descrambling reads of both bundle streams.
/// </summary>
public static class ScrambleAt
{
    /// <summary>XORs <paramref name="data"/>, whose first byte sits at <paramref name="position"/>, with the repeating key.</summary>
    /// <exception cref="IndexOutOfRangeException">The key is empty and there is data.</exception>
    public static void Apply(Span<byte> data, long position, ReadOnlySpan<byte> key) => XorScramble.Apply(data, position, key);

    /// <summary>The descrambling read of both bundle streams: reads from <paramref name="source"/> at its position, then descrambles.</summary>
    internal static int Read(Stream source, Span<byte> buffer, ReadOnlySpan<byte> key)
    {
        var start = source.Position;
        var read = source.Read(buffer);
        XorScramble.Apply(buffer[..read], start, key);
        return read;
    }

    /// <summary>One descrambled byte, or -1 at the end.</summary>
    internal static int ReadByte(Stream source, ReadOnlySpan<byte> key)
    {
        Span<byte> one = stackalloc byte[1];
        return Read(source, one, key) == 1 ? one[0] : -1;
    }
}
