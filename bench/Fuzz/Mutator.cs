/*
 * Derives test inputs from a seed by stacking a few small random edits. Mutate copies the seed and
 * passes the copy through MutateOnce one to four times, each round working on the previous round's
 * result. Some edits write into the array they are given and others return a new one of a
 * different length, so callers must use the returned array. All choices come from one random
 * generator, so the same constructor seed and the same sequence of calls give the same outputs.
 */
using System;
using System.Buffers.Binary;

namespace Fuzz;

/// <summary>Byte-level mutations of a seed: flips, interesting values, 32-bit counts, inserts, deletes, copies, cuts.</summary>
internal sealed class Mutator
{
    private static readonly uint[] s_interesting32 = { 0, 1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x10000000, 0xFFFFFFFE };
    private static readonly byte[] s_interesting8 = { 0, 1, 0x7F, 0x80, 0xFF, (byte)'.', (byte)'/', (byte)'\\', 0x2E };

    private readonly Random m_random;

    public Mutator(int seed) => m_random = new Random(seed);

    /// <summary>One to four mutations of <paramref name="seed"/>.</summary>
    public byte[] Mutate(byte[] seed)
    {
        // The in-place edits would otherwise alter the caller's seed, which is used again for
        // later inputs.
        var data = (byte[])seed.Clone();
        var rounds = 1 + m_random.Next(4);
        for (var i = 0; i < rounds; i++)
        {
            data = MutateOnce(data);
        }

        return data;
    }

    private byte[] MutateOnce(byte[] data)
    {
        // An earlier round can cut the data to nothing, and the edits below need a valid position,
        // so an empty array grows to one random byte.
        if (data.Length == 0)
        {
            return new[] { (byte)m_random.Next(256) };
        }

        var at = m_random.Next(data.Length);
        switch (m_random.Next(9))
        {
            case 0:
                data[at] ^= (byte)(1 << m_random.Next(8));
                return data;
            case 1:
                data[at] = (byte)m_random.Next(256);
                return data;
            case 2:
                data[at] = s_interesting8[m_random.Next(s_interesting8.Length)];
                return data;
            case 3:
                if (data.Length >= 4)
                {
                    // The position is drawn again so that four bytes fit: for length 4, Next(1)
                    // gives only 0. Shorter data passes through unchanged.
                    at = m_random.Next(data.Length - 3);
                    BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(at), s_interesting32[m_random.Next(s_interesting32.Length)]);
                }

                return data;
            case 4:
                if (data.Length >= 2)
                {
                    at = m_random.Next(data.Length - 1);
                    BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(at), (short)(m_random.Next(3) switch { 0 => -1, 1 => short.MaxValue, _ => m_random.Next(-64, 64) }));
                }

                return data;
            case 5:
            {
                var count = 1 + m_random.Next(16);
                var grown = new byte[data.Length + count];
                data.AsSpan(0, at).CopyTo(grown);
                m_random.NextBytes(grown.AsSpan(at, count));
                data.AsSpan(at).CopyTo(grown.AsSpan(at + count));
                return grown;
            }

            case 6:
            {
                // Clamped to the bytes left: at position 8 of 10, at most 2 go. Deleting from
                // position 0 can empty the array.
                var count = Math.Min(data.Length - at, 1 + m_random.Next(16));
                var shrunk = new byte[data.Length - count];
                data.AsSpan(0, at).CopyTo(shrunk);
                data.AsSpan(at + count).CopyTo(shrunk.AsSpan(at));
                return shrunk;
            }

            case 7:
            {
                // A copied block: repeated records and repeated paths.
                var from = m_random.Next(data.Length);
                // The block ends at the data's end at the latest, and is inserted at a separately
                // drawn position, so it need not land beside its source.
                var count = Math.Min(data.Length - from, 1 + m_random.Next(64));
                var grown = new byte[data.Length + count];
                data.AsSpan(0, at).CopyTo(grown);
                data.AsSpan(from, count).CopyTo(grown.AsSpan(at));
                data.AsSpan(at).CopyTo(grown.AsSpan(at + count));
                return grown;
            }

            default:
                // Keeps only the bytes before the position, so at least one is lost, and position
                // 0 leaves an empty array.
                return data.AsSpan(0, at).ToArray();
        }
    }
}
