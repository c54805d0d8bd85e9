using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace ResourcesPacker.Utilities;

/// <summary>
/// A growable byte buffer with one cursor that writes and reads little-endian primitives. No header,
/// no tags: readers must know the record layout.
/// </summary>
public sealed class BinaryTransfer : IDisposable
{
    /// <summary>Capacity of a transfer created without arguments.</summary>
    public const int DEFAULT_LEN = 256;

    /// <summary>The most UTF-8 bytes a string can hold: its count is a signed 16-bit value.</summary>
    public const int MAX_STRING_BYTES = short.MaxValue;

    private byte[] m_buffer;
    private int m_pos;
    private int m_size;

    public BinaryTransfer() : this(DEFAULT_LEN)
    {
    }

    public BinaryTransfer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        m_buffer = new byte[length];
    }

    /// <summary>Wraps <paramref name="bytes"/> without copying; the size is the array's length.</summary>
    public BinaryTransfer(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        m_buffer = bytes;
        m_size = bytes.Length;
    }

    /// <summary>The cursor.</summary>
    public int Position => m_pos;

    /// <summary>The logical length: the highest position a write has reached.</summary>
    public int Size => m_size;

    /// <summary>The capacity: the backing array's length.</summary>
    public int Capability => m_buffer.Length;

    /// <summary>A new array holding exactly the first <see cref="Size"/> bytes.</summary>
    public byte[] Buffer => m_buffer.AsSpan(0, m_size).ToArray();

    /// <summary>The backing array itself, shared, <see cref="Capability"/> bytes long.</summary>
    public byte[] RawBuffer => m_buffer;

    /// <summary>A copy of the whole backing array.</summary>
    public byte[] RawCopyedBuffer => (byte[])m_buffer.Clone();

    /// <summary>Position 0, size kept (read back what was written).</summary>
    public void ResetPos() => m_pos = 0;

    /// <summary>Position 0 and size 0, bytes kept (reuse for a new write).</summary>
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

    /// <summary>Moves the cursor relative to 0, the position or the size, clamped to 0..capacity.</summary>
    public void Seek(int offset, SeekOrigin origin)
    {
        long origin0 = origin switch
        {
            SeekOrigin.Begin => 0,
            SeekOrigin.Current => m_pos,
            SeekOrigin.End => m_size,
            _ => throw new ArgumentOutOfRangeException(nameof(origin)),
        };
        m_pos = (int)Math.Clamp(origin0 + offset, 0, m_buffer.Length);
    }

    public void WriteByte(byte value) => Reserve(1)[0] = value;

    public void WriteBool(bool value) => Reserve(1)[0] = value ? (byte)1 : (byte)0;

    public void WriteInt16(short value) => BinaryPrimitives.WriteInt16LittleEndian(Reserve(2), value);

    public void WriteInt32(int value) => BinaryPrimitives.WriteInt32LittleEndian(Reserve(4), value);

    public void WriteUint32(uint value) => BinaryPrimitives.WriteUInt32LittleEndian(Reserve(4), value);

    public void WriteInt64(long value) => BinaryPrimitives.WriteInt64LittleEndian(Reserve(8), value);

    public void WriteFloat(float value) => BinaryPrimitives.WriteSingleLittleEndian(Reserve(4), value);

    public void WriteDouble(double value) => BinaryPrimitives.WriteDoubleLittleEndian(Reserve(8), value);

    /// <summary>Writes an int16 UTF-8 byte count and the bytes; null writes like the empty string.</summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than <see cref="MAX_STRING_BYTES"/>; nothing is written.</exception>
    public void WriteString(string? value)
    {
        var count = string.IsNullOrEmpty(value) ? 0 : Encoding.UTF8.GetByteCount(value);
        if (count > MAX_STRING_BYTES)
        {
            // The count field would wrap and every later field would be misread.
            throw new ArgumentException(
                $"String of {count} UTF-8 bytes exceeds the {MAX_STRING_BYTES}-byte limit of the record encoding.", nameof(value));
        }

        WriteInt16((short)count);
        if (count > 0)
        {
            Encoding.UTF8.GetBytes(value, Reserve(count));
        }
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

    /// <summary>Reads an int16 byte count and that many UTF-8 bytes; a count of 0 is the empty string.</summary>
    public string ReadString()
    {
        var count = ReadInt16();
        if (count < 0)
        {
            throw new InvalidDataException($"Negative string length {count} at position {m_pos - 2}.");
        }

        return count == 0 ? string.Empty : Encoding.UTF8.GetString(Take(count));
    }

    public void ReadBytes(byte[] dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ReadBytes(dest, 0, dest.Length);
    }

    public void ReadBytes(byte[] dest, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(dest);
        var target = dest.AsSpan(start, length);
        Take(length).CopyTo(target);
    }

    /// <summary>Drops the backing array; the transfer is not used afterwards.</summary>
    public void Dispose()
    {
        m_buffer = [];
        m_pos = 0;
        m_size = 0;
    }

    /// <summary>Bytes left between the cursor and the capacity (what a read may still consume).</summary>
    internal int Remaining => m_buffer.Length - m_pos;

    private Span<byte> Reserve(int n)
    {
        if (m_buffer.Length - m_pos < n)
        {
            var capacity = Math.Max((long)m_buffer.Length * 2, (long)m_pos + n);
            var grown = new byte[(int)Math.Min(capacity, Array.MaxLength)];
            m_buffer.AsSpan(0, m_size).CopyTo(grown);
            m_buffer = grown;
        }

        var span = m_buffer.AsSpan(m_pos, n);
        m_pos += n;
        if (m_pos > m_size)
        {
            m_size = m_pos;
        }

        return span;
    }

    // Reads check the capacity, not the size: that is the format's contract.
    private ReadOnlySpan<byte> Take(int n)
    {
        if (n > m_buffer.Length - m_pos)
        {
            throw new EndOfStreamException(
                $"Read of {n} bytes at position {m_pos} passes the end of the {m_buffer.Length}-byte buffer.");
        }

        var span = new ReadOnlySpan<byte>(m_buffer, m_pos, n);
        m_pos += n;
        return span;
    }
}
