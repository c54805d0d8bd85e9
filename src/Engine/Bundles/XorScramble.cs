using System;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Bundles;

/// <summary>
/// The XOR scramble of bundle files and the asset configuration: each byte is XORed with the key byte its absolute
/// position selects, so the same call scrambles and descrambles, from any position.
/// </summary>
public static class XorScramble
{
    // Keys up to this long take the vector path: their pattern (a common multiple of key and vector) stays on the stack.
    private const int VECTOR_KEY_MAX = 64;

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
        var i = 0;
        var period = Vector.IsHardwareAccelerated && key.Length <= VECTOR_KEY_MAX ? Period(key.Length) : 0;
        if (period > 0 && data.Length >= 2 * period)
        {
            // The key repeated from byte k over whole vectors and whole keys: every block then starts at key byte k again.
            Span<byte> pattern = stackalloc byte[period];
            for (var j = 0; j < period; j++)
            {
                pattern[j] = key[(k + j) % key.Length];
            }

            var masks = MemoryMarshal.Cast<byte, Vector<byte>>(pattern);
            i = data.Length / period * period;
            var vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data[..i]);
            if (masks.Length == 1)
            {
                // A key that divides the vector (the 32-digit hash string, the configuration's 8 bytes): one mask.
                var mask = masks[0];
                for (var v = 0; v < vectors.Length; v++)
                {
                    vectors[v] ^= mask;
                }
            }
            else
            {
                for (var v = 0; v < vectors.Length; v += masks.Length)
                {
                    for (var j = 0; j < masks.Length; j++)
                    {
                        vectors[v + j] ^= masks[j];
                    }
                }
            }
        }

        for (; i < data.Length; i++)
        {
            data[i] ^= key[k];
            if (++k == key.Length)
            {
                k = 0;
            }
        }
    }

    // The least common multiple of the key's and a vector's length.
    private static int Period(int keyLength)
    {
        int a = keyLength, b = Vector<byte>.Count;
        while (b != 0)
        {
            (a, b) = (b, a % b);
        }

        return keyLength / a * Vector<byte>.Count;
    }
}
