using System;
using System.Buffers;

namespace GameBridge.Common;

/// <summary>The game's string checksum: a CRC-32 step over the low byte of every UTF-16 code unit and of the length, without the final complement.</summary>
public static class CRC32
{
    // Longer strings borrow a pooled buffer instead.
    private const int STACK_LIMIT = 512;

    /// <summary>
    /// Starts from 0xFFFFFFFF, takes one table step per code unit of <paramref name="str"/> (its low byte only)
    /// and one for the low byte of its length, and answers the register as it is (no final complement).
    /// </summary>
    public static uint CalcCRC(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var count = str.Length + 1;
        byte[]? rented = null;
        var bytes = count <= STACK_LIMIT ? stackalloc byte[count] : (rented = ArrayPool<byte>.Shared.Rent(count)).AsSpan(0, count);
        try
        {
            for (var i = 0; i < str.Length; i++)
            {
                bytes[i] = (byte)str[i];
            }

            bytes[^1] = (byte)str.Length;

            // The shared routine complements on the way in and out; complementing its answer undoes the way out.
            return ~Crc32Helper.Append(0u, bytes);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }
}
