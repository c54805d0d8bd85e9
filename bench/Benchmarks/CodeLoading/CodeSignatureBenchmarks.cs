using System;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine.CodeLoading;
using LibraryCrc32 = System.IO.Hashing.Crc32;

namespace Benchmarks.CodeLoading;

/// <summary>
/// What the start-up's signature check costs per code image: ECDSA P-256 verification of an image of the
/// size of a game module (64 KiB) and of a large metadata image (1 MiB), beside the CRC-32 check the patch
/// flow already runs over the same bytes.
/// </summary>
[MemoryDiagnoser]
public class CodeSignatureBenchmarks
{
    private byte[] m_image = [];
    private byte[] m_signature = [];
    private string m_publicKey = string.Empty;

    [Params(64 * 1024, 1024 * 1024)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_image = new byte[Size];
        new Random(1234).NextBytes(m_image);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        m_signature = CodeSignature.Sign(m_image, key);
        m_publicKey = CodeSignature.ExportPublicKey(key);
    }

    [Benchmark(Baseline = true)]
    public uint Crc32() => LibraryCrc32.HashToUInt32(m_image);

    [Benchmark]
    public bool Verify() => CodeSignature.Verify(m_image, m_signature, m_publicKey);
}
