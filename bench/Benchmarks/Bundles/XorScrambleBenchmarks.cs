/*
 * Setup fills one buffer with fixed-seed random bytes, and both benchmarks XOR it in place with
 * the same repeating key. The buffer is not restored between calls, so each works on what the last
 * one left.
 */
using System;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Bundles;

namespace Benchmarks.Bundles;

/// <summary>The XOR scramble over a 64 MiB bundle with its 32-byte hash-string key, beside the byte-by-byte loop it replaced.</summary>
[MemoryDiagnoser]
public class XorScrambleBenchmarks
{
    private const int SIZE = 64 << 20;
    private readonly byte[] m_key = Encoding.UTF8.GetBytes("0123456789abcdef0123456789abcdef");
    private byte[] m_data = [];

    [GlobalSetup]
    public void Setup()
    {
        m_data = new byte[SIZE];
        new Random(1234).NextBytes(m_data);
    }

    [Benchmark(Baseline = true)]
    public void ByteLoop()
    {
        var data = m_data;
        var key = m_key;
        var k = 0;
        for (var i = 0; i < data.Length; i++)
        {
            data[i] ^= key[k];
            // Wraps the key index without a division per byte: byte 31 uses key[31], byte 32
            // key[0] again.
            if (++k == key.Length)
            {
                k = 0;
            }
        }
    }

    [Benchmark]
    public void Ours() => XorScramble.Apply(m_data, 0, m_key);
}
