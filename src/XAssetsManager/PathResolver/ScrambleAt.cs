using System;

namespace XAssetsManager.PathResolver;

/// <summary>Position-keyed XOR shared by the scrambled bundle streams.</summary>
internal static class ScrambleAt
{
    // An empty key fails here with the key array's out-of-range error, as a scrambled read must.
    public static void Apply(Span<byte> data, long position, byte[] keys, int keyLength)
    {
        if (data.Length == 0)
        {
            return;
        }

        if (keyLength == 0)
        {
            throw new IndexOutOfRangeException("The scramble key is empty.");
        }

        var k = (int)(position % keyLength);
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= keys[k];
            if (++k == keyLength)
            {
                k = 0;
            }
        }
    }
}
