/*
 * Hashes one shared buffer of fixed-seed random bytes with three CRC-32 routines, each returning
 * its checksum so the work cannot be optimised away.
 */
using System;
using BenchmarkDotNet.Attributes;
using OurCrc32 = Engine.Checksums.Crc32;
using LibraryCrc32 = System.IO.Hashing.Crc32;

namespace Benchmarks.PatchData;

/// <summary>CRC-32 over 1 GiB in memory: our folding path and table routine beside the library.</summary>
[MemoryDiagnoser]
public class Crc32MemoryBenchmarks
{
    /// <summary>
    /// 1,073,741,824 bytes, which still fits a single array; 1 &lt;&lt; 31 would be negative as an
    /// int.
    /// </summary>
    private const int SIZE = 1 << 30;
    private byte[] m_data = [];

    [GlobalSetup]
    public void Setup()
    {
        m_data = new byte[SIZE];
        new Random(1234).NextBytes(m_data);
    }

    [Benchmark(Baseline = true)]
    public uint Library() => LibraryCrc32.HashToUInt32(m_data);

    [Benchmark]
    public uint Ours() => OurCrc32.Append(0, m_data);

    [Benchmark]
    public uint OursSlicingBy16() => OurCrc32.AppendSlicingBy16(0, m_data);
}
