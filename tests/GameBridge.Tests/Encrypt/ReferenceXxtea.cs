using System;

namespace GameBridge.Tests.Encrypt;

/// <summary>
/// The corrected block TEA as first published (one routine, n &gt; 0 enciphers, n &lt; 0 deciphers), written
/// for the tests apart from the library's cipher so the two can be compared.
/// </summary>
internal static class ReferenceXxtea
{
    private const uint DELTA = 0x9e3779b9;

    public static void Btea(uint[] v, int n, uint[] key)
    {
        uint y, z, sum, e;
        int p, rounds;
        if (n > 1)
        {
            rounds = 6 + (52 / n);
            sum = 0;
            z = v[n - 1];
            do
            {
                sum += DELTA;
                e = (sum >> 2) & 3;
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(y, z, sum, key, p, e);
                }

                y = v[0];
                z = v[n - 1] += Mx(y, z, sum, key, p, e);
            }
            while (--rounds != 0);
        }
        else if (n < -1)
        {
            n = -n;
            rounds = 6 + (52 / n);
            sum = (uint)rounds * DELTA;
            y = v[0];
            do
            {
                e = (sum >> 2) & 3;
                for (p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(y, z, sum, key, p, e);
                }

                z = v[n - 1];
                y = v[0] -= Mx(y, z, sum, key, p, e);
                sum -= DELTA;
            }
            while (--rounds != 0);
        }
    }

    /// <summary>The library's byte convention on top: zero-padded words, the length in one more word.</summary>
    public static byte[] EncryptBytes(byte[] data, byte[] key)
    {
        var n = ((data.Length + 3) / 4) + 1;
        var v = new uint[n];
        Buffer.BlockCopy(data, 0, v, 0, data.Length);
        v[n - 1] = (uint)data.Length;
        var k = new uint[4];
        Buffer.BlockCopy(key, 0, k, 0, Math.Min(16, key.Length));
        Btea(v, n, k);
        var result = new byte[n * 4];
        Buffer.BlockCopy(v, 0, result, 0, result.Length);
        return result;
    }

    private static uint Mx(uint y, uint z, uint sum, uint[] key, int p, uint e)
        => (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key[(p & 3) ^ (int)e] ^ z));
}
