/*
 * Times two CRC-32 calculations over the same temp file, which Setup fills with seeded random
 * bytes and Cleanup deletes. The library returns a number and the download engine a string, so the
 * results differ in form.
 */
using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using XDownloadSystem.Utils;

namespace Benchmarks.Download;

/// <summary>The download engine's file CRC-32 check against the runtime's hashing library on the same file.</summary>
[MemoryDiagnoser]
public class FileHashBenchmarks
{
    private string m_path = string.Empty;

    [Params(64 * 1024, 64 * 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The size in the name keeps the files of the two parameter values apart.
        m_path = Path.Combine(Path.GetTempPath(), "filehash-bench-" + Size + ".bin");
        var bytes = new byte[Size];
        new Random(42).NextBytes(bytes);
        File.WriteAllBytes(m_path, bytes);
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(m_path);

    [Benchmark(Baseline = true)]
    public uint Peer_SystemIOHashing()
    {
        var crc = new System.IO.Hashing.Crc32();
        // A buffer size of 1 turns off FileStream's own buffering, so reads go to the file in the
        // sizes the hasher asks for.
        using var stream = new FileStream(m_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        crc.Append(stream);
        return crc.GetCurrentHashAsUInt32();
    }

    [Benchmark]
    public string? DownloadUtils_GetFileCrc32() => DownloadUtils.GetFileCrc32(m_path);
}
