/*
 * Compares CRC-32 routines over one large temp file. Library and Ours read through the same Open
 * method with a buffer of Block bytes, so they differ only in the hashing and its read loop.
 * GetFileCrc32 opens the path itself and ignores Block.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using ResourcesPacker.Utilities;
using LibraryCrc32 = System.IO.Hashing.Crc32;

namespace Benchmarks.PatchData;

/// <summary>CRC-32 of a 1 GiB file (warm page cache): our file hash beside the library over the same reads.</summary>
[MemoryDiagnoser]
public class Crc32FileBenchmarks
{
    private const int SIZE = 1 << 30;
    private string m_path = string.Empty;

    [Params(4096, 65536)]
    public int Block { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_path = Path.Combine(Path.GetTempPath(), "crc-bench-1g.bin");
        // A file of the right length left by an earlier run is used as it is; one of any other
        // length is overwritten below.
        if (File.Exists(m_path) && new FileInfo(m_path).Length == SIZE)
        {
            return;
        }

        var chunk = new byte[1 << 20];
        var random = new Random(99);
        using var s = new FileStream(m_path, FileMode.Create, FileAccess.Write);
        // 1 GiB is written as 1,024 chunks of 1 MiB, so the whole file never has to be in memory.
        for (var i = 0; i < SIZE / chunk.Length; i++)
        {
            random.NextBytes(chunk);
            s.Write(chunk);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_path);

    [Benchmark(Baseline = true)]
    public uint Library()
    {
        using var s = Open();
        var crc = new LibraryCrc32();
        var buffer = new byte[Block];
        int read;
        while ((read = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Only the bytes just read are hashed, since a read may fill less than the buffer and
            // leave old data behind it.
            crc.Append(buffer.AsSpan(0, read));
        }

        return crc.GetCurrentHashAsUInt32();
    }

    [Benchmark]
    public uint Ours()
    {
        using var s = Open();
        return Utils.GetStreamCrc32(s, new byte[Block]);
    }

    /// <summary>The patch runtime's own file hash (its own block size), whatever the block parameter.</summary>
    [Benchmark]
    public uint GetFileCrc32() => Utils.GetFileCrc32(m_path);

    /// <summary>
    /// A buffer size of 0 turns off FileStream's buffering, so Block really decides the size of
    /// each read.
    /// </summary>
    private FileStream Open() => new(m_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 0, FileOptions.SequentialScan);
}
