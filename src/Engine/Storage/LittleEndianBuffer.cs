using System;
using System.Buffers.Binary;
using System.Globalization;
using System.IO;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// A growable byte array with one cursor that writes and reads little-endian primitives and strings as a
/// signed 16-bit UTF-8 byte count followed by the bytes: the record encoding both record buffers of the
/// patch runtime and the asset manager share. Reads check the capacity, not the size; what a read past it
/// throws is the owner's choice.
/// </summary>
public sealed class LittleEndianBuffer
{
    /// <summary>The most UTF-8 bytes a string can hold: its count is a signed 16-bit value.</summary>
    public const int MAX_STRING_BYTES = short.MaxValue;

    private readonly Func<int, int, int, Exception> m_pastEnd;
    private byte[] m_buffer;
    private int m_pos;
    private int m_size;

    /// <summary>An empty buffer of <paramref name="length"/> bytes; <paramref name="pastEnd"/> makes the error of a read of (count) bytes at (position) past (capacity).</summary>
    public LittleEndianBuffer(int length, Func<int, int, int, Exception> pastEnd)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentNullException.ThrowIfNull(pastEnd);
        m_buffer = new byte[length];
        m_pastEnd = pastEnd;
    }

    /// <summary>Wraps <paramref name="bytes"/> without copying; the size is the array's length.</summary>
    public LittleEndianBuffer(byte[] bytes, Func<int, int, int, Exception> pastEnd)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(pastEnd);
        m_buffer = bytes;
        m_size = bytes.Length;
        m_pastEnd = pastEnd;
    }

    /// <summary>The cursor.</summary>
    public int Position => m_pos;

    /// <summary>The logical length: the highest position a write has reached, or the wrapped array's length.</summary>
    public int Size => m_size;

    /// <summary>The capacity: the backing array's length.</summary>
    public int Capability => m_buffer.Length;

    /// <summary>The backing array itself, shared.</summary>
    public byte[] RawBuffer => m_buffer;

    /// <summary>A new array holding exactly the first <see cref="Size"/> bytes.</summary>
    public byte[] Buffer => m_buffer.AsSpan(0, m_size).ToArray();

    /// <summary>Bytes left between the cursor and the capacity (what a read may still consume).</summary>
    public int Remaining => Math.Max(0, m_buffer.Length - m_pos);

    /// <summary>The UTF-8 byte count <see cref="WriteString"/> writes for <paramref name="value"/> (null counts as empty).</summary>
    public static int StringByteCount(string? value) => string.IsNullOrEmpty(value) ? 0 : Encoding.UTF8.GetByteCount(value);

    /// <summary>Position 0, size kept.</summary>
    public void ResetPos() => m_pos = 0;

    /// <summary>Position 0 and size 0, bytes kept.</summary>
    public void Rewind()
    {
        m_pos = 0;
        m_size = 0;
    }

    /// <summary>Position 0, size 0 and every byte cleared.</summary>
    public void ResetBuffer()
    {
        Rewind();
        Array.Clear(m_buffer);
    }

    /// <summary>Drops the backing array for an empty one.</summary>
    public void Release()
    {
        m_buffer = [];
        Rewind();
    }

    /// <summary>Moves the cursor relative to 0, the position or the size (any other origin), clamped to 0..capacity.</summary>
    public int Seek(int offset, SeekOrigin origin)
    {
        long from = origin switch
        {
            SeekOrigin.Begin => 0,
            SeekOrigin.Current => m_pos,
            _ => m_size,
        };
        m_pos = (int)Math.Clamp(from + offset, 0, m_buffer.Length);
        return m_pos;
    }

    /// <summary>Grows the array to max(2 × capacity, position + n) when fewer than n bytes are left after the position.</summary>
    public void EnsureCapacity(int n)
    {
        if (m_buffer.Length - m_pos >= n)
        {
            return;
        }

        var capacity = Math.Max((long)m_buffer.Length * 2, (long)m_pos + n);
        var grown = new byte[(int)Math.Min(capacity, Array.MaxLength)];
        m_buffer.AsSpan(0, m_size).CopyTo(grown);
        m_buffer = grown;
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUint32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes the count and the UTF-8 bytes; the owner has checked the count against <see cref="MAX_STRING_BYTES"/>.</summary>
    public void WriteString(string? value)
    {
        var count = StringByteCount(value);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MAX_STRING_BYTES, nameof(value));
        EnsureCapacity(2 + count);
        WriteInt16((short)count);
        if (count > 0)
        {
            Encoding.UTF8.GetBytes(value, Reserve(count));
        }
    }

    public void WriteBytes(byte[] bytes, int index, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var source = bytes.AsSpan(index, length);
        if (length > 0)
        {
            source.CopyTo(Reserve(length));
        }
    }

    public byte ReadByte() => Take(1)[0];

    /// <summary>Any non-zero byte reads as true.</summary>
    public bool ReadBool() => Take(1)[0] != 0;

    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public uint ReadUint32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>Reads the count and that many UTF-8 bytes; a count of 0 is the empty string, a negative one is damage.</summary>
    public string ReadString()
    {
        var count = ReadInt16();
        if (count < 0)
        {
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Negative string length {count} at position {m_pos - 2}."));
        }

        return count == 0 ? string.Empty : Encoding.UTF8.GetString(Take(count));
    }

    public void ReadBytes(byte[] dest, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var target = dest.AsSpan(start, length);
        Take(length).CopyTo(target);
    }

    private Span<byte> Reserve(int n)
    {
        EnsureCapacity(n);
        var span = m_buffer.AsSpan(m_pos, n);
        m_pos += n;
        if (m_pos > m_size)
        {
            m_size = m_pos;
        }

        return span;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if ((uint)m_pos > (uint)m_buffer.Length || n > m_buffer.Length - m_pos)
        {
            throw m_pastEnd(m_pos, n, m_buffer.Length);
        }

        var span = new ReadOnlySpan<byte>(m_buffer, m_pos, n);
        m_pos += n;
        return span;
    }
}
