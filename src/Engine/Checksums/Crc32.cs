using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Threading;
using ArmAdvSimd = System.Runtime.Intrinsics.Arm.AdvSimd;
using ArmAes = System.Runtime.Intrinsics.Arm.Aes;
using X86Pclmul = System.Runtime.Intrinsics.X86.Pclmulqdq;
using X86Sse2 = System.Runtime.Intrinsics.X86.Sse2;

namespace Engine.Checksums;

/// <summary>CRC-32 (reflected 0xEDB88320, all-ones start and final complement), chainable across calls.</summary>
public static class Crc32
{
    /// <summary>The reflected polynomial.</summary>
#pragma warning disable IDE1006 // the public name callers know it by
    public const uint Poly = 0xEDB88320;
#pragma warning restore IDE1006

    private const int TABLE_ROWS = 16;

    // Below this many bytes the folding set-up costs more than it saves.
    private const int FOLD_MIN_BYTES = 128;

    // Folding constants: x^(4*128+32), x^(4*128-32), x^(128+32), x^(128-32), x^64 mod P, bit-reflected,
    // then P itself and the Barrett quotient floor(x^64 / P), both reflected (33 bits each).
    private const ulong K1 = 0x154442bd4;
    private const ulong K2 = 0x1c6e41596;
    private const ulong K3 = 0x1751997d0;
    private const ulong K4 = 0x0ccaa009e;
    private const ulong K5 = 0x163cd6124;
    private const ulong P_REFLECTED = 0x1db710641;

    // The same for the 256-bit path: x^(1024+32), x^(1024-32) (four registers of 32 bytes apart)
    // and x^(256+32), x^(256-32) (one register apart).
    private const ulong K1056 = 0x1e88ef372;
    private const ulong K992 = 0x14a7fe880;
    private const ulong K288 = 0x0f1da05aa;
    private const ulong K224 = 0x15a546366;

    // The 256-bit path pays off from a few hundred bytes.
    private const int WIDE_FOLD_MIN_BYTES = 256;
    private const ulong MU = 0x1f7011641;

    // 16 rows of 256 entries, flat: row k at k * 256.
    private static uint[]? s_table;
    private static volatile bool s_init;

    /// <summary>True when the carry-less multiply path is in use on this machine.</summary>
    public static bool IsAccelerated => (X86Pclmul.IsSupported && X86Sse2.IsSupported) || (ArmAes.IsSupported && ArmAdvSimd.IsSupported);

    /// <summary>Builds the lookup table if it is absent.</summary>
    public static void Init()
    {
        if (!s_init)
        {
            _ = GetTable();
        }
    }

    /// <summary>Drops the lookup table; the next use rebuilds it.</summary>
    public static void Clean()
    {
        s_init = false;
        Volatile.Write(ref s_table, null);
    }

    /// <summary>Continues <paramref name="initialCrc"/> over all of <paramref name="input"/>.</summary>
    public static uint Append(uint initialCrc, byte[] input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Append(initialCrc, input, 0, input.Length);
    }

    /// <summary>Continues <paramref name="initialCrc"/> over <paramref name="length"/> bytes of <paramref name="input"/> from <paramref name="offset"/>.</summary>
    public static uint Append(uint initialCrc, byte[] input, int offset, int length)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (offset < 0 || length < 0 || (long)offset + length > input.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length));
        }

        return Append(initialCrc, new ReadOnlySpan<byte>(input, offset, length));
    }

    /// <summary>Continues <paramref name="initialCrc"/> over a span.</summary>
    public static uint Append(uint initialCrc, ReadOnlySpan<byte> input)
    {
        if (input.Length == 0)
        {
            return initialCrc;
        }

        var crc = ~initialCrc;
        if (input.Length >= FOLD_MIN_BYTES && IsAccelerated)
        {
            var folded = input.Length & ~15;
            crc = Fold(crc, input[..folded]);
            input = input[folded..];
        }

        return ~Slice16(crc, input, GetTable());
    }

    /// <summary>Continues <paramref name="initialCrc"/> over the stream's remaining bytes, read through <paramref name="buffer"/>.</summary>
    public static uint Append(uint initialCrc, Stream input, Span<byte> buffer)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (buffer.Length == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(buffer));
        }

        var crc = initialCrc;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            crc = Append(crc, buffer[..read]);
        }

        return crc;
    }

    /// <summary>The portable table routine alone (slicing by 16 bytes); gives the same values as <see cref="Append(uint, ReadOnlySpan{byte})"/>.</summary>
    public static uint AppendSlicingBy16(uint initialCrc, ReadOnlySpan<byte> input)
    {
        if (input.Length == 0)
        {
            return initialCrc;
        }

        return ~Slice16(~initialCrc, input, GetTable());
    }

    private static uint[] GetTable()
    {
        var table = Volatile.Read(ref s_table);
        if (table is not null)
        {
            return table;
        }

        // Two first users may both build it; the tables are identical, so either wins.
        table = new uint[TABLE_ROWS * 256];
        for (uint i = 0; i < 256; i++)
        {
            var a = i;
            for (var bit = 0; bit < 8; bit++)
            {
                a = (a & 1) != 0 ? (a >> 1) ^ Poly : a >> 1;
            }

            table[i] = a;
        }

        for (var k = 1; k < TABLE_ROWS; k++)
        {
            for (var i = 0; i < 256; i++)
            {
                var prev = table[((k - 1) * 256) + i];
                table[(k * 256) + i] = (prev >> 8) ^ table[prev & 0xFF];
            }
        }

        Volatile.Write(ref s_table, table);
        s_init = true;
        return table;
    }

    private static uint Slice16(uint crc, ReadOnlySpan<byte> data, uint[] table)
    {
        ref var t = ref MemoryMarshal.GetArrayDataReference(table);
        ref var p = ref MemoryMarshal.GetReference(data);
        var n = data.Length;
        var i = 0;
        while (n - i >= 16)
        {
            var a = crc ^ ReadUInt32LittleEndian(ref Unsafe.Add(ref p, i));
            crc = Unsafe.Add(ref t, (15 * 256) + (int)(a & 0xFF))
                ^ Unsafe.Add(ref t, (14 * 256) + (int)((a >> 8) & 0xFF))
                ^ Unsafe.Add(ref t, (13 * 256) + (int)((a >> 16) & 0xFF))
                ^ Unsafe.Add(ref t, (12 * 256) + (int)(a >> 24))
                ^ Unsafe.Add(ref t, (11 * 256) + Unsafe.Add(ref p, i + 4))
                ^ Unsafe.Add(ref t, (10 * 256) + Unsafe.Add(ref p, i + 5))
                ^ Unsafe.Add(ref t, (9 * 256) + Unsafe.Add(ref p, i + 6))
                ^ Unsafe.Add(ref t, (8 * 256) + Unsafe.Add(ref p, i + 7))
                ^ Unsafe.Add(ref t, (7 * 256) + Unsafe.Add(ref p, i + 8))
                ^ Unsafe.Add(ref t, (6 * 256) + Unsafe.Add(ref p, i + 9))
                ^ Unsafe.Add(ref t, (5 * 256) + Unsafe.Add(ref p, i + 10))
                ^ Unsafe.Add(ref t, (4 * 256) + Unsafe.Add(ref p, i + 11))
                ^ Unsafe.Add(ref t, (3 * 256) + Unsafe.Add(ref p, i + 12))
                ^ Unsafe.Add(ref t, (2 * 256) + Unsafe.Add(ref p, i + 13))
                ^ Unsafe.Add(ref t, (1 * 256) + Unsafe.Add(ref p, i + 14))
                ^ Unsafe.Add(ref t, Unsafe.Add(ref p, i + 15));
            i += 16;
        }

        for (; i < n; i++)
        {
            crc = Unsafe.Add(ref t, (int)((crc ^ Unsafe.Add(ref p, i)) & 0xFF)) ^ (crc >> 8);
        }

        return crc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint ReadUInt32LittleEndian(ref byte source)
    {
        var v = Unsafe.ReadUnaligned<uint>(ref source);
        return BitConverter.IsLittleEndian ? v : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(v);
    }

    // Carry-less products of 64-bit halves: low x low, high x high, and a's low x b's high.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> ClMulLow(Vector128<ulong> a, Vector128<ulong> b)
    {
        if (X86Pclmul.IsSupported)
        {
            return X86Pclmul.CarrylessMultiply(a, b, 0x00);
        }

        return ArmAes.PolynomialMultiplyWideningLower(a.GetLower(), b.GetLower());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> ClMulHigh(Vector128<ulong> a, Vector128<ulong> b)
    {
        if (X86Pclmul.IsSupported)
        {
            return X86Pclmul.CarrylessMultiply(a, b, 0x11);
        }

        return ArmAes.PolynomialMultiplyWideningUpper(a, b);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> ClMulLowHigh(Vector128<ulong> a, Vector128<ulong> b)
    {
        if (X86Pclmul.IsSupported)
        {
            return X86Pclmul.CarrylessMultiply(a, b, 0x10);
        }

        return ArmAes.PolynomialMultiplyWideningLower(a.GetLower(), b.GetUpper());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Fold16(Vector128<ulong> x, Vector128<ulong> k) => ClMulLow(x, k) ^ ClMulHigh(x, k);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> ShiftRight8Bytes(Vector128<ulong> value)
    {
        if (X86Sse2.IsSupported)
        {
            return X86Sse2.ShiftRightLogical128BitLane(value, 8);
        }

        return ArmAdvSimd.ExtractVector128(value.AsByte(), Vector128<byte>.Zero, 8).AsUInt64();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> ShiftRight4Bytes(Vector128<ulong> value)
    {
        if (X86Sse2.IsSupported)
        {
            return X86Sse2.ShiftRightLogical128BitLane(value, 4);
        }

        return ArmAdvSimd.ExtractVector128(value.AsByte(), Vector128<byte>.Zero, 4).AsUInt64();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<ulong> Load(ref byte p, int offset)
    {
        var v = Vector128.LoadUnsafe(ref Unsafe.Add(ref p, offset));
        return BitConverter.IsLittleEndian ? v.AsUInt64() : Vector128.Shuffle(v, Vector128.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0)).AsUInt64();
    }

    // Folds a multiple of 16 bytes (at least 64) into the register with carry-less multiplies:
    // parallel 128-bit lanes advance a block per step, then merge and reduce to 32 bits (Barrett).
    private static uint Fold(uint crc, ReadOnlySpan<byte> data)
    {
        ref var p = ref MemoryMarshal.GetReference(data);
        var n = data.Length;
        Vector128<ulong> x1;
        int i;
        var k3k4 = Vector128.Create(K3, K4);
        if (X86Pclmul.V256.IsSupported && n >= WIDE_FOLD_MIN_BYTES)
        {
            x1 = FoldWide(crc, ref p, n, out i);
        }
        else
        {
            x1 = Load(ref p, 0) ^ Vector128.CreateScalar((ulong)crc);
            var x2 = Load(ref p, 16);
            var x3 = Load(ref p, 32);
            var x4 = Load(ref p, 48);
            i = 64;
            var k1k2 = Vector128.Create(K1, K2);
            while (n - i >= 64)
            {
                x1 = Fold16(x1, k1k2) ^ Load(ref p, i);
                x2 = Fold16(x2, k1k2) ^ Load(ref p, i + 16);
                x3 = Fold16(x3, k1k2) ^ Load(ref p, i + 32);
                x4 = Fold16(x4, k1k2) ^ Load(ref p, i + 48);
                i += 64;
            }

            x1 = Fold16(x1, k3k4) ^ x2;
            x1 = Fold16(x1, k3k4) ^ x3;
            x1 = Fold16(x1, k3k4) ^ x4;
        }

        while (n - i >= 16)
        {
            x1 = Fold16(x1, k3k4) ^ Load(ref p, i);
            i += 16;
        }

        // 128 -> 64 bits.
        var mask32 = Vector128.Create(0x00000000FFFFFFFFUL, 0x00000000FFFFFFFFUL);
        var t = ClMulLowHigh(x1, k3k4);
        x1 = ShiftRight8Bytes(x1) ^ t;
        var k5 = Vector128.CreateScalar(K5);
        t = ShiftRight4Bytes(x1);
        x1 = ClMulLow(x1 & mask32, k5) ^ t;

        // Barrett reduction to 32 bits.
        var pmu = Vector128.Create(P_REFLECTED, MU);
        t = ClMulLowHigh(x1 & mask32, pmu) & mask32;
        t = ClMulLow(t, pmu);
        x1 ^= t;
        return x1.AsUInt32().GetElement(1);
    }

    // Four 256-bit registers (eight 128-bit lanes) advance 128 bytes per step with VPCLMULQDQ; the
    // lanes then fold into one 128-bit value covering the bytes up to the returned offset.
    private static Vector128<ulong> FoldWide(uint crc, ref byte p, int n, out int offset)
    {
        var y0 = Load256(ref p, 0) ^ Vector256.CreateScalar((ulong)crc);
        var y1 = Load256(ref p, 32);
        var y2 = Load256(ref p, 64);
        var y3 = Load256(ref p, 96);
        var i = 128;
        var k4x = Vector256.Create(K1056, K992, K1056, K992);
        while (n - i >= 128)
        {
            y0 = Fold32(y0, k4x) ^ Load256(ref p, i);
            y1 = Fold32(y1, k4x) ^ Load256(ref p, i + 32);
            y2 = Fold32(y2, k4x) ^ Load256(ref p, i + 64);
            y3 = Fold32(y3, k4x) ^ Load256(ref p, i + 96);
            i += 128;
        }

        var k1x = Vector256.Create(K288, K224, K288, K224);
        y1 ^= Fold32(y0, k1x);
        y2 ^= Fold32(y1, k1x);
        y3 ^= Fold32(y2, k1x);
        offset = i;
        return Fold16(y3.GetLower(), Vector128.Create(K3, K4)) ^ y3.GetUpper();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> Fold32(Vector256<ulong> y, Vector256<ulong> k) =>
        X86Pclmul.V256.CarrylessMultiply(y, k, 0x00) ^ X86Pclmul.V256.CarrylessMultiply(y, k, 0x11);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<ulong> Load256(ref byte p, int offset) => Vector256.LoadUnsafe(ref Unsafe.Add(ref p, offset)).AsUInt64();
}
