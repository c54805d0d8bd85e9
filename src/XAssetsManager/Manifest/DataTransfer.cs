using System;
using System.IO;
using Engine.Hosting;
using Engine.Storage;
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

    private readonly LittleEndianBuffer m_data;

    /// <summary>An empty buffer of <see cref="DEFAULT_LEN"/> bytes.</summary>
    public DataTransfer() : this(DEFAULT_LEN)
    {
    }

    /// <summary>An empty buffer of the given capacity.</summary>
    public DataTransfer(int length) => m_data = new LittleEndianBuffer(length, PastEnd);

    /// <summary>Wraps the caller's array without copying.</summary>
    public DataTransfer(byte[] bytes) => m_data = new LittleEndianBuffer(bytes, PastEnd);

    /// <summary>Wraps the caller's array and descrambles it in place (default key when none is given).</summary>
    public DataTransfer(byte[] bytes, byte[]? keys) : this(bytes)
    {
        ScrambleAt.Apply(bytes.AsSpan(0, m_data.Size), 0, keys is null || keys.Length == 0 ? DEFAULT_KEYS : keys);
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
    public int Position => m_data.Position;

    /// <summary>The number of valid bytes.</summary>
    public int Size => m_data.Size;

    /// <summary>The buffer length.</summary>
    public int Capability => m_data.Capability;

    /// <summary>The working buffer itself.</summary>
    public byte[] RawBuffer => m_data.RawBuffer;

    /// <summary>A copy of the whole working buffer, unused capacity included.</summary>
    public byte[] RawCopyedBuffer => (byte[])m_data.RawBuffer.Clone();

    /// <summary>A copy of the valid bytes.</summary>
    public byte[] Buffer => m_data.Buffer;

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
    public void Rewind() => m_data.Rewind();

    /// <summary>Position and size to 0 and the buffer zero-filled.</summary>
    public void ResetBuffer() => m_data.ResetBuffer();

    /// <summary>Moves the position; the result is clamped to the capacity.</summary>
    public int Seek(int offset, SeekOrigin origin) => m_data.Seek(offset, origin);

    /// <summary>Grows the buffer when fewer than n bytes are left after the position.</summary>
    public void EnsureCapacity(int n) => m_data.EnsureCapacity(n);

    public void WriteByte(byte value) => m_data.WriteByte(value);

    public void WriteBool(bool value) => m_data.WriteBool(value);

    public void WriteInt16(short value) => m_data.WriteInt16(value);

    public void WriteInt32(int value) => m_data.WriteInt32(value);

    public void WriteInt64(long value) => m_data.WriteInt64(value);

    public void WriteFloat(float value) => m_data.WriteFloat(value);

    public void WriteDouble(double value) => m_data.WriteDouble(value);

    /// <summary>Writes a 16-bit UTF-8 byte count and the bytes; null is written as empty.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The UTF-8 form does not fit the 16-bit count.</exception>
    public void WriteString(string? value) => m_data.WriteString(value);

    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteBytes(bytes, 0, bytes.Length);
    }

    public void WriteBytes(byte[] bytes, int length) => WriteBytes(bytes, 0, length);

    public void WriteBytes(byte[] bytes, int index, int length) => m_data.WriteBytes(bytes, index, length);

    public byte ReadByte() => m_data.ReadByte();

    public bool ReadBool() => m_data.ReadBool();

    public short ReadInt16() => m_data.ReadInt16();

    public int ReadInt32() => m_data.ReadInt32();

    public long ReadInt64() => m_data.ReadInt64();

    public float ReadFloat() => m_data.ReadFloat();

    public double ReadDouble() => m_data.ReadDouble();

    /// <summary>Reads a 16-bit byte count and that many UTF-8 bytes; a count of 0 reads as empty, a negative one is damage.</summary>
    public string ReadString() => m_data.ReadString();

    public void ReadBytes(byte[] dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ReadBytes(dest, 0, dest.Length);
    }

    public void ReadBytes(byte[] dest, int start, int length) => m_data.ReadBytes(dest, start, length);

    /// <summary>
    /// Room worth reserving for a list whose count was just read: a damaged count must not reserve gigabytes
    /// before the reads run out of bytes, and every item takes at least <paramref name="minItemBytes"/>.
    /// </summary>
    internal int CapacityFor(int count, int minItemBytes) => Math.Min(count, m_data.Remaining / minItemBytes);

    // Running off the end is the array's own out-of-range error, as reads of the bare array would give.
#pragma warning disable CA2201 // the specified error is the one a read of the bare array would give
    private static IndexOutOfRangeException PastEnd(int position, int count, int capacity) => new("Read past the end of the record buffer.");
#pragma warning restore CA2201
}
