using System;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using GameBridge.Encrypt;

namespace Benchmarks.Bridge;

/// <summary>
/// XXTEA over 16 MiB (encrypt and decrypt, fixed seed) beside AES-128-CBC of the class library on the same
/// bytes, the block cipher a data file could have used instead. MB/s = 16 / mean seconds.
/// </summary>
[MemoryDiagnoser]
public class XxteaBenchmarks
{
    private const int SIZE = 16 * 1024 * 1024;
    private readonly byte[] m_key = new byte[16];
    private byte[] m_plain = [];
    private byte[] m_cipher = [];
    private Aes? m_aes;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(42);
        m_plain = new byte[SIZE];
        random.NextBytes(m_plain);
        random.NextBytes(m_key);
        m_cipher = XXTEA.Encrypt(m_plain, m_key);
        m_aes = Aes.Create();
        m_aes.Key = m_key;
    }

    [GlobalCleanup]
    public void Cleanup() => m_aes?.Dispose();

    [Benchmark]
    public byte[] XxteaEncrypt() => XXTEA.Encrypt(m_plain, m_key);

    [Benchmark]
    public byte[]? XxteaDecrypt() => XXTEA.Decrypt(m_cipher, m_key);

    [Benchmark(Baseline = true)]
    public byte[] AesCbcEncrypt() => m_aes!.EncryptCbc(m_plain, new byte[16], PaddingMode.PKCS7);
}
