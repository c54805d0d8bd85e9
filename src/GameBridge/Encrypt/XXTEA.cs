using System;
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace GameBridge.Encrypt;

/// <summary>
/// The corrected block TEA cipher (XXTEA) over 32-bit little-endian words with a 128-bit key, as the game's
/// data files and strings use it: the plaintext's length travels in one extra word at the end. Keeps no
/// state apart from constants, so it may run on any thread.
/// </summary>
public static partial class XXTEA
{
#pragma warning disable IDE1006 // the names the game's code was written against
    /// <summary>The XXTEA round constant.</summary>
    public const uint delta = 0x9E3779B9;

    /// <summary>The encoding of every string taken or given.</summary>
    public static readonly Encoding utf8 = new UTF8Encoding(false);
#pragma warning restore IDE1006

    /// <summary>The bytes of <paramref name="data"/> enciphered with <paramref name="key"/>; empty data comes back unchanged.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0)
        {
            return data;
        }

        // The output array is the work area: the rounds run on it in place.
        var count = ((data.Length + 3) / 4) + 1;
        var bytes = new byte[count * 4];
        data.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan((count - 1) * 4), (uint)data.Length);
        RunInPlace(bytes, KeyWords(key), encrypt: true);
        return bytes;
    }

    public static byte[] Encrypt(string data, byte[] key) => Encrypt(utf8.GetBytes(Required(data)), key);

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, utf8.GetBytes(Required(key)));

    public static byte[] Encrypt(string data, string key) => Encrypt(utf8.GetBytes(Required(data)), utf8.GetBytes(Required(key)));

    public static string EncryptToBase64String(byte[] data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, byte[] key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(byte[] data, string key) => Convert.ToBase64String(Encrypt(data, key));

    public static string EncryptToBase64String(string data, string key) => Convert.ToBase64String(Encrypt(data, key));

    /// <summary>
    /// The plaintext of <paramref name="data"/> from byte <paramref name="offset"/> on, or null when the
    /// deciphered length word does not fit the data (a damaged ciphertext or a wrong key). Empty data comes
    /// back unchanged.
    /// </summary>
    public static byte[]? Decrypt(byte[] data, byte[] key, int offset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, data.Length);
        if (data.Length == 0)
        {
            return data;
        }

        var body = data.AsSpan(offset);
        if (body.Length == 0)
        {
            return [];
        }

        var count = (body.Length + 3) / 4;
        var bytes = new byte[count * 4];
        body.CopyTo(bytes);
        RunInPlace(bytes, KeyWords(key), encrypt: false);
        long length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((count - 1) * 4));
        long room = 4L * (count - 1);
        if (length < room - 3 || length > room)
        {
            return null;
        }

        return bytes.AsSpan(0, (int)length).ToArray();
    }

    public static byte[]? Decrypt(byte[] data, string key, int offset = 0) => Decrypt(data, utf8.GetBytes(Required(key)), offset);

    public static byte[]? DecryptBase64String(string data, byte[] key) => Decrypt(Convert.FromBase64String(Required(data)), key);

    public static byte[]? DecryptBase64String(string data, string key) => Decrypt(Convert.FromBase64String(Required(data)), key);

    /// <summary>The deciphered bytes read as UTF-8; null when they do not decipher.</summary>
    public static string? DecryptToString(byte[] data, byte[] key) => Decrypt(data, key) is { } plain ? utf8.GetString(plain) : null;

    public static string? DecryptToString(byte[] data, string key) => Decrypt(data, key) is { } plain ? utf8.GetString(plain) : null;

    public static string? DecryptBase64StringToString(string data, byte[] key) => DecryptBase64String(data, key) is { } plain ? utf8.GetString(plain) : null;

    public static string? DecryptBase64StringToString(string data, string key) => DecryptBase64String(data, key) is { } plain ? utf8.GetString(plain) : null;

    /// <summary>The encryption rounds over the first <paramref name="count"/> words of <paramref name="v"/>, in place, with a 4-word key.</summary>
    public static void EncryptUnSafe(uint[] v, int count, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        ArgumentOutOfRangeException.ThrowIfLessThan(k.Length, 4, nameof(k));
        EncryptWords(v.AsSpan(0, count), k);
    }

    /// <summary>The decryption rounds over the first <paramref name="len"/> words of <paramref name="v"/>, in place, with a 4-word key.</summary>
    public static void DecryptUnSafe(uint[] v, int len, uint[] k)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(k);
        ArgumentOutOfRangeException.ThrowIfLessThan(k.Length, 4, nameof(k));
        DecryptWords(v.AsSpan(0, len), k);
    }

    /// <summary>The encryption rounds in place (one word alone is left as it is).</summary>
    internal static void EncryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        var n = v.Length;
        if (n < 2)
        {
            return;
        }

        var rounds = 6 + (52 / n);
        uint sum = 0;
        var z = v[n - 1];
        do
        {
            sum = unchecked(sum + delta);
            var e = (sum >> 2) & 3;
            uint y;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] = unchecked(v[p] + Mx(sum, y, z, p, e, k));
            }

            y = v[0];
            z = v[n - 1] = unchecked(v[n - 1] + Mx(sum, y, z, p, e, k));
        }
        while (--rounds > 0);
    }

    /// <summary>The decryption rounds in place (one word alone is left as it is).</summary>
    internal static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k)
    {
        var n = v.Length;
        if (n < 2)
        {
            return;
        }

        var rounds = 6 + (52 / n);
        var sum = unchecked((uint)rounds * delta);
        var y = v[0];
        do
        {
            var e = (sum >> 2) & 3;
            uint z;
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = v[p - 1];
                y = v[p] = unchecked(v[p] - Mx(sum, y, z, p, e, k));
            }

            z = v[n - 1];
            y = v[0] = unchecked(v[0] - Mx(sum, y, z, p, e, k));
            sum = unchecked(sum - delta);
        }
        while (--rounds > 0);
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, ReadOnlySpan<uint> k)
        => unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(int)((p & 3) ^ e)] ^ z)));

    // The key is 16 bytes: longer keys are cut, shorter ones padded with zeros.
    private static uint[] KeyWords(byte[] key)
    {
        Span<byte> fixedKey = stackalloc byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(fixedKey);
        var words = new uint[4];
        for (var i = 0; i < 4; i++)
        {
            words[i] = BinaryPrimitives.ReadUInt32LittleEndian(fixedKey[(i * 4)..]);
        }

        return words;
    }

    // Rounds over little-endian words held in a byte array whose length is a multiple of 4.
    private static void RunInPlace(byte[] bytes, uint[] key, bool encrypt)
    {
        if (BitConverter.IsLittleEndian)
        {
            var words = MemoryMarshal.Cast<byte, uint>(bytes.AsSpan());
            if (encrypt)
            {
                EncryptWords(words, key);
            }
            else
            {
                DecryptWords(words, key);
            }

            return;
        }

        var copy = new uint[bytes.Length / 4];
        for (var i = 0; i < copy.Length; i++)
        {
            copy[i] = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4));
        }

        if (encrypt)
        {
            EncryptWords(copy, key);
        }
        else
        {
            DecryptWords(copy, key);
        }

        for (var i = 0; i < copy.Length; i++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), copy[i]);
        }
    }

    private static T Required<T>(T? value)
        where T : class
        => value ?? throw new ArgumentNullException(nameof(value));
}
