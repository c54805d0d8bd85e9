using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.Text;
using Engine.Hosting;
using XAssetsManager.PathResolver;

namespace XAssetsManager.Manifest;

/// <summary>
/// The asset manager's record buffer: little-endian integers, IEEE floats, one-byte booleans and
/// strings as a 16-bit UTF-8 byte count followed by the bytes.
/// </summary>
public sealed class DataTransfer
{
    /// <summary>Capacity of a buffer made without arguments.</summary>
    public const int DEFAULT_LEN = 256;

    /// <summary>App package setting that holds the configuration key as 16 hex digits.</summary>
    public const string KEYS_SETTING = "abconfig_keys";

    /// <summary>The configuration key used when the app package sets none.</summary>
    public const string DEFAULT_KEYS_HEX = "5A3C96E10F7B2D48";

    private static string? s_cachedKeysHex;
    private static byte[] s_cachedKeys = Convert.FromHexString(DEFAULT_KEYS_HEX);

    private byte[] m_buffer;
    private int m_pos;
    private int m_size;

    /// <summary>An empty buffer of <see cref="DEFAULT_LEN"/> bytes.</summary>
    public DataTransfer() : this(DEFAULT_LEN)
    {
    }

    /// <summary>An empty buffer of the given capacity.</summary>
    public DataTransfer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        m_buffer = new byte[length];
    }

    /// <summary>Wraps the caller's array without copying.</summary>
    public DataTransfer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        m_buffer = bytes;
        m_size = bytes.Length;
    }

    /// <summary>Wraps the caller's array and descrambles it in place (default key when none is given).</summary>
    public DataTransfer(byte[] bytes, byte[]? keys) : this(bytes)
    {
        ScrambleAt.Apply(m_buffer.AsSpan(0, m_size), 0, keys is null || keys.Length == 0 ? DEFAULT_KEYS : keys);
    }

    /// <summary>The 8-byte configuration key: the app package's "abconfig_keys" setting, or the built-in default.</summary>
    public static byte[] DEFAULT_KEYS
    {
        get
        {
            var hex = EngineRuntime.CurrentOrNull?.App.GetSetting(KEYS_SETTING, DEFAULT_KEYS_HEX) ?? DEFAULT_KEYS_HEX;
            if (!string.Equals(hex, s_cachedKeysHex, StringComparison.Ordinal))
            {
                var keys = Convert.FromHexString(hex);
                if (keys.Length == 0)
                {
                    throw new InvalidDataException("The configuration key setting is empty.");
                }

                s_cachedKeys = keys;
                s_cachedKeysHex = hex;
            }

            return s_cachedKeys;
        }
    }

    /// <summary>The read/write position.</summary>
    public int Position => m_pos;

    /// <summary>The number of valid bytes.</summary>
    public int Size => m_size;

    /// <summary>The buffer length.</summary>
    public int Capability => m_buffer.Length;

    /// <summary>The working buffer itself.</summary>
    public byte[] RawBuffer => m_buffer;

    /// <summary>A copy of the whole working buffer, unused capacity included.</summary>
    public byte[] RawCopyedBuffer => (byte[])m_buffer.Clone();

    /// <summary>A copy of the valid bytes.</summary>
    public byte[] Buffer => m_buffer.AsSpan(0, m_size).ToArray();

    /// <summary>A copy of the valid bytes scrambled with the default key.</summary>
    public byte[] EncryptedBuffer
    {
        get
        {
            var copy = Buffer;
            ScrambleAt.Apply(copy, 0, DEFAULT_KEYS);
            return copy;
        }
    }

    /// <summary>Position and size to 0.</summary>
    public void Rewind()
    {
        m_pos = 0;
        m_size = 0;
    }

    /// <summary>Position and size to 0 and the buffer zero-filled.</summary>
    public void ResetBuffer()
    {
        Rewind();
        Array.Clear(m_buffer);
    }

    /// <summary>Moves the position; the result is clamped to the capacity.</summary>
    public int Seek(int offset, SeekOrigin origin)
    {
        long basePos = origin switch
        {
            SeekOrigin.Begin => 0,
            SeekOrigin.Current => m_pos,
            _ => m_size,
        };
        m_pos = (int)Math.Clamp(basePos + offset, 0, m_buffer.Length);
        return m_pos;
    }

    /// <summary>Grows the buffer when fewer than n bytes are left after the position.</summary>
    public void EnsureCapacity(int n)
    {
        if (m_buffer.Length - m_pos >= n)
        {
            return;
        }

        var grown = new byte[Math.Max(2 * m_buffer.Length, m_pos + n)];
        System.Buffer.BlockCopy(m_buffer, 0, grown, 0, m_size);
        m_buffer = grown;
    }

    public void WriteByte(byte value)
    {
        EnsureCapacity(1);
        m_buffer[m_pos] = value;
        Advance(1);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteInt16(short value)
    {
        EnsureCapacity(2);
        BinaryPrimitives.WriteInt16LittleEndian(m_buffer.AsSpan(m_pos), value);
        Advance(2);
    }

    public void WriteInt32(int value)
    {
        EnsureCapacity(4);
        BinaryPrimitives.WriteInt32LittleEndian(m_buffer.AsSpan(m_pos), value);
        Advance(4);
    }

    public void WriteInt64(long value)
    {
        EnsureCapacity(8);
        BinaryPrimitives.WriteInt64LittleEndian(m_buffer.AsSpan(m_pos), value);
        Advance(8);
    }

    public void WriteFloat(float value)
    {
        EnsureCapacity(4);
        BinaryPrimitives.WriteSingleLittleEndian(m_buffer.AsSpan(m_pos), value);
        Advance(4);
    }

    public void WriteDouble(double value)
    {
        EnsureCapacity(8);
        BinaryPrimitives.WriteDoubleLittleEndian(m_buffer.AsSpan(m_pos), value);
        Advance(8);
    }

    /// <summary>Writes a 16-bit UTF-8 byte count and the bytes; null is written as empty.</summary>
    public void WriteString(string? value)
    {
        var s = value ?? string.Empty;
        var count = Encoding.UTF8.GetByteCount(s);
        if (count > short.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(value), count.ToString(CultureInfo.InvariantCulture) + " UTF-8 bytes do not fit a 16-bit count.");
        }

        EnsureCapacity(2 + count);
        BinaryPrimitives.WriteInt16LittleEndian(m_buffer.AsSpan(m_pos), (short)count);
        Encoding.UTF8.GetBytes(s, m_buffer.AsSpan(m_pos + 2));
        Advance(2 + count);
    }

    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteBytes(bytes, 0, bytes.Length);
    }

    public void WriteBytes(byte[] bytes, int length) => WriteBytes(bytes, 0, length);

    public void WriteBytes(byte[] bytes, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        EnsureCapacity(length);
        System.Buffer.BlockCopy(bytes, index, m_buffer, m_pos, length);
        Advance(length);
    }

    public byte ReadByte() => m_buffer[m_pos++];

    public bool ReadBool() => ReadByte() != 0;

    public short ReadInt16()
    {
        var v = BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        m_pos += 2;
        return v;
    }

    public int ReadInt32()
    {
        var v = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        m_pos += 4;
        return v;
    }

    public long ReadInt64()
    {
        var v = BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        m_pos += 8;
        return v;
    }

    public float ReadFloat()
    {
        var v = BinaryPrimitives.ReadSingleLittleEndian(Take(4));
        m_pos += 4;
        return v;
    }

    public double ReadDouble()
    {
        var v = BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
        m_pos += 8;
        return v;
    }

    /// <summary>Reads a 16-bit byte count and that many UTF-8 bytes; a count of 0 reads as empty, a negative one is damage.</summary>
    public string ReadString()
    {
        int count = ReadInt16();
        if (count < 0)
        {
            throw new InvalidDataException("Negative string length " + count.ToString(CultureInfo.InvariantCulture) + " at position " + (m_pos - 2).ToString(CultureInfo.InvariantCulture) + ".");
        }

        if (count == 0)
        {
            return string.Empty;
        }

        var s = Encoding.UTF8.GetString(Take(count));
        m_pos += count;
        return s;
    }

    public void ReadBytes(byte[] dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ReadBytes(dest, 0, dest.Length);
    }

    public void ReadBytes(byte[] dest, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(dest);
        Take(length).CopyTo(dest.AsSpan(start, length));
        m_pos += length;
    }

    /// <summary>
    /// Room worth reserving for a list whose count was just read: a damaged count must not reserve gigabytes
    /// before the reads run out of bytes, and every item takes at least <paramref name="minItemBytes"/>.
    /// </summary>
    internal int CapacityFor(int count, int minItemBytes) => Math.Min(count, Math.Max(0, m_buffer.Length - m_pos) / minItemBytes);

    // Reads never look past the array: running off the end is the array's own out-of-range error.
    private ReadOnlySpan<byte> Take(int count)
    {
        if ((uint)m_pos > (uint)m_buffer.Length || count > m_buffer.Length - m_pos)
        {
            throw new IndexOutOfRangeException("Read past the end of the record buffer.");
        }

        return m_buffer.AsSpan(m_pos, count);
    }

    private void Advance(int n)
    {
        m_pos += n;
        if (m_size < m_pos)
        {
            m_size = m_pos;
        }
    }
}
