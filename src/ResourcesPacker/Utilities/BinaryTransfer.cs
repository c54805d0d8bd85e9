using System;
using System.IO;
using Engine.Storage;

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

    private readonly LittleEndianBuffer m_data;

    public BinaryTransfer() : this(DEFAULT_LEN)
    {
    }

    public BinaryTransfer(int length) => m_data = new LittleEndianBuffer(length, PastEnd);

    /// <summary>Wraps <paramref name="bytes"/> without copying; the size is the array's length.</summary>
    public BinaryTransfer(byte[] bytes) => m_data = new LittleEndianBuffer(bytes, PastEnd);

    /// <summary>The cursor.</summary>
    public int Position => m_data.Position;

    /// <summary>The logical length: the highest position a write has reached.</summary>
    public int Size => m_data.Size;

    /// <summary>The capacity: the backing array's length.</summary>
    public int Capability => m_data.Capability;

    /// <summary>A new array holding exactly the first <see cref="Size"/> bytes.</summary>
    public byte[] Buffer => m_data.Buffer;

    /// <summary>The backing array itself, shared, <see cref="Capability"/> bytes long.</summary>
    public byte[] RawBuffer => m_data.RawBuffer;

    /// <summary>A copy of the whole backing array.</summary>
    public byte[] RawCopyedBuffer => (byte[])m_data.RawBuffer.Clone();

    /// <summary>Position 0, size kept (read back what was written).</summary>
    public void ResetPos() => m_data.ResetPos();

    /// <summary>Position 0 and size 0, bytes kept (reuse for a new write).</summary>
    public void Rewind() => m_data.Rewind();

    /// <summary>Position 0, size 0 and every byte cleared.</summary>
    public void ResetBuffer() => m_data.ResetBuffer();

    /// <summary>Moves the cursor relative to 0, the position or the size, clamped to 0..capacity.</summary>
    public void Seek(int offset, SeekOrigin origin)
    {
        if (origin is not (SeekOrigin.Begin or SeekOrigin.Current or SeekOrigin.End))
        {
            throw new ArgumentOutOfRangeException(nameof(origin));
        }

        m_data.Seek(offset, origin);
    }

    public void WriteByte(byte value) => m_data.WriteByte(value);

    public void WriteBool(bool value) => m_data.WriteBool(value);

    public void WriteInt16(short value) => m_data.WriteInt16(value);

    public void WriteInt32(int value) => m_data.WriteInt32(value);

    public void WriteUint32(uint value) => m_data.WriteUint32(value);

    public void WriteInt64(long value) => m_data.WriteInt64(value);

    public void WriteFloat(float value) => m_data.WriteFloat(value);

    public void WriteDouble(double value) => m_data.WriteDouble(value);

    /// <summary>Writes an int16 UTF-8 byte count and the bytes; null writes like the empty string.</summary>
    /// <exception cref="ArgumentException">The UTF-8 form is longer than <see cref="MAX_STRING_BYTES"/>; nothing is written.</exception>
    public void WriteString(string? value)
    {
        var count = LittleEndianBuffer.StringByteCount(value);
        if (count > MAX_STRING_BYTES)
        {
            // The count field would wrap and every later field would be misread.
            throw new ArgumentException(
                $"String of {count} UTF-8 bytes exceeds the {MAX_STRING_BYTES}-byte limit of the record encoding.", nameof(value));
        }

        m_data.WriteString(value);
    }

    public void WriteBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        WriteBytes(bytes, 0, bytes.Length);
    }

    public void WriteBytes(byte[] bytes, int length) => WriteBytes(bytes, 0, length);

    public void WriteBytes(byte[] bytes, int index, int length) => m_data.WriteBytes(bytes, index, length);

    public byte ReadByte() => m_data.ReadByte();

    /// <summary>Any non-zero byte reads as true.</summary>
    public bool ReadBool() => m_data.ReadBool();

    public short ReadInt16() => m_data.ReadInt16();

    public int ReadInt32() => m_data.ReadInt32();

    public uint ReadUint32() => m_data.ReadUint32();

    public long ReadInt64() => m_data.ReadInt64();

    public float ReadFloat() => m_data.ReadFloat();

    public double ReadDouble() => m_data.ReadDouble();

    /// <summary>Reads an int16 byte count and that many UTF-8 bytes; a count of 0 is the empty string.</summary>
    public string ReadString() => m_data.ReadString();

    public void ReadBytes(byte[] dest)
    {
        ArgumentNullException.ThrowIfNull(dest);
        ReadBytes(dest, 0, dest.Length);
    }

    public void ReadBytes(byte[] dest, int start, int length) => m_data.ReadBytes(dest, start, length);

    /// <summary>Drops the backing array; the transfer is not used afterwards.</summary>
    public void Dispose() => m_data.Release();

    /// <summary>Bytes left between the cursor and the capacity (what a read may still consume).</summary>
    internal int Remaining => m_data.Remaining;

    // Reads check the capacity, not the size: that is the format's contract.
    private static EndOfStreamException PastEnd(int position, int count, int capacity) =>
        new($"Read of {count} bytes at position {position} passes the end of the {capacity}-byte buffer.");
}
