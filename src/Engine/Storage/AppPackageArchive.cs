/*
 * Parses a zip's directory records by hand and serves single entries out of the file by name. Open
 * finds the end record, follows it to the central directory and builds a name-to-entry map that is
 * not changed afterwards. OpenEntry and ReadAllBytes look a name up there, open the file anew, let
 * ReadDataOffset locate the data through the entry's local header, then either read it directly or
 * pass it through Inflate. Sizes and offsets come from the central directory, with zip64 values
 * replacing the 32-bit ones where those are saturated.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Text;

namespace Engine.Storage;

/// <summary>
/// The central directory of one zip file, read once. Every read opens its own file stream, so any
/// number of threads can read entries at the same time; stored entries are streamed in place.
/// </summary>
internal sealed class AppPackageArchive
{
    /// <summary>
    /// Signatures are compared after a little-endian read, so 0x06054b50 matches the file bytes 50
    /// 4B 05 06. The sizes below cover only the fixed part of each record; names, extra fields and
    /// comments follow it.
    /// </summary>
    private const uint EOCD_SIGNATURE = 0x06054b50;
    private const uint ZIP64_LOCATOR_SIGNATURE = 0x07064b50;
    private const uint ZIP64_EOCD_SIGNATURE = 0x06064b50;
    private const uint CENTRAL_SIGNATURE = 0x02014b50;
    private const uint LOCAL_SIGNATURE = 0x04034b50;
    private const int EOCD_SIZE = 22;
    private const int CENTRAL_HEADER_SIZE = 46;
    private const int LOCAL_HEADER_SIZE = 30;

    /// <summary>
    /// Keys use forward slashes and match case-sensitively. Only entries that can be read get in,
    /// so a lookup miss can also mean an encrypted entry or an unsupported compression method.
    /// </summary>
    private readonly Dictionary<string, Entry> m_entries;

    private AppPackageArchive(string filePath, long length, DateTime stamp, Dictionary<string, Entry> entries)
    {
        FilePath = filePath;
        Length = length;
        Stamp = stamp;
        m_entries = entries;
    }

    public string FilePath { get; }

    /// <summary>
    /// Length and write time as they were when the archive was opened; neither is refreshed if the
    /// file changes later. ReadDataOffset checks entry bounds against this length.
    /// </summary>
    public long Length { get; }

    public DateTime Stamp { get; }

    public IReadOnlyCollection<string> EntryNames => m_entries.Keys;

    public bool Contains(string entryName) => m_entries.ContainsKey(entryName);

    /// <summary>
    /// Gives the uncompressed size. A missing entry yields 0, which is also the size of an empty
    /// one, so only the return value tells them apart.
    /// </summary>
    public bool TryGetSize(string entryName, out long size)
    {
        var found = m_entries.TryGetValue(entryName, out var entry);
        size = found ? entry.Size : 0;
        return found;
    }

    /// <summary>Reads the central directory; throws <see cref="InvalidDataException"/> when the file is not a zip.</summary>
    public static AppPackageArchive Open(string filePath)
    {
        var info = new FileInfo(filePath);
        if (!info.Exists)
        {
            throw new FileNotFoundException($"Package file '{filePath}' does not exist.", filePath);
        }

        using var file = OpenShared(filePath);
        var entries = ReadCentralDirectory(file, filePath);
        return new AppPackageArchive(filePath, info.Length, info.LastWriteTimeUtc, entries);
    }

    /// <summary>A seekable stream over one entry; null when the entry is missing.</summary>
    public Stream? OpenEntry(string entryName)
    {
        if (!m_entries.TryGetValue(entryName, out var entry))
        {
            return null;
        }

        // This method owns the file stream until it is handed on. Clearing the variable after each
        // handover keeps the finally block from closing a stream the caller still reads, while a
        // failure before that point still closes it.
        var file = OpenShared(FilePath);
        try
        {
            var dataOffset = ReadDataOffset(file, entry, entryName);
            // Method 0 means stored: the bytes in the file are the content, so a window over them
            // is enough.
            if (entry.Method == 0)
            {
                var window = new AppPackageEntryStream(file, dataOffset, entry.Size);
                file = null;
                return window;
            }

            // Deflated data cannot seek; entries in a package are small enough to inflate to memory.
            var bytes = Inflate(file, dataOffset, entry, entryName);
            file = null;
            return new MemoryStream(bytes, writable: false);
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>The whole entry; null when it is missing.</summary>
    public byte[]? ReadAllBytes(string entryName)
    {
        if (!m_entries.TryGetValue(entryName, out var entry))
        {
            return null;
        }

        using var file = OpenShared(FilePath);
        var dataOffset = ReadDataOffset(file, entry, entryName);
        // The map holds only methods 0 and 8, so anything other than 0 is deflate.
        if (entry.Method != 0)
        {
            return Inflate(file, dataOffset, entry, entryName);
        }

        var bytes = new byte[CheckedSize(entry.Size, entryName)];
        file.Position = dataOffset;
        // Throws when the file ends early, so a partly filled array is never returned.
        file.ReadExactly(bytes);
        return bytes;
    }

    // Closes the file stream when done.
    private byte[] Inflate(FileStream file, long dataOffset, Entry entry, string entryName)
    {
        var buffer = new byte[CheckedSize(entry.Size, entryName)];
        using var compressed = new AppPackageEntryStream(file, dataOffset, entry.CompressedSize);
        using var inflater = new DeflateStream(compressed, CompressionMode.Decompress);
        var read = 0;
        // A read may return fewer bytes than asked for, so this repeats until the declared size is
        // reached. Running dry earlier means damaged data. An empty entry has a zero-length buffer
        // and skips the loop.
        while (read < buffer.Length)
        {
            var n = inflater.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                throw new InvalidDataException($"Entry '{entryName}' of '{FilePath}' is truncated.");
            }

            read += n;
        }

        return buffer;
    }

    /// <summary>
    /// Arrays are indexed by int, so a larger entry is refused here instead of having its size cut
    /// by the cast.
    /// </summary>
    private int CheckedSize(long size, string entryName)
        => size <= int.MaxValue ? (int)size : throw new InvalidDataException($"Entry '{entryName}' of '{FilePath}' is too large to read whole ({size} bytes).");

    /// <summary>
    /// The sharing flags let other processes write, rename or delete the package while a reader has
    /// it open.
    /// </summary>
    private static FileStream OpenShared(string path)
        => new(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.RandomAccess);

    /// <summary>
    /// Finds where an entry's data starts. The name and extra lengths must come from the local
    /// header, because its extra field can differ in length from the one in the central directory.
    /// With a header at 1000, a 15-byte name and 4 extra bytes, the data starts at 1000 + 30 + 15 +
    /// 4 = 1049.
    /// </summary>
    private long ReadDataOffset(FileStream file, Entry entry, string entryName)
    {
        Span<byte> header = stackalloc byte[LOCAL_HEADER_SIZE];
        file.Position = entry.LocalHeaderOffset;
        if (file.ReadAtLeast(header, LOCAL_HEADER_SIZE, throwOnEndOfStream: false) < LOCAL_HEADER_SIZE
            || BinaryPrimitives.ReadUInt32LittleEndian(header) != LOCAL_SIGNATURE)
        {
            throw new InvalidDataException($"Entry '{entryName}' of '{FilePath}' has a broken local header.");
        }

        var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
        var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        var dataOffset = entry.LocalHeaderOffset + LOCAL_HEADER_SIZE + nameLength + extraLength;
        // Checked before any data is read, so a cut-off file fails with the entry's name in the
        // message.
        if (dataOffset + entry.CompressedSize > Length)
        {
            throw new InvalidDataException($"Entry '{entryName}' of '{FilePath}' runs past the end of the file.");
        }

        return dataOffset;
    }

    private static Dictionary<string, Entry> ReadCentralDirectory(FileStream file, string path)
    {
        var length = file.Length;
        if (length < EOCD_SIZE)
        {
            throw new InvalidDataException($"'{path}' is not a zip file (too short).");
        }

        // The end record sits in the last 22 bytes plus an optional comment of up to 64 KiB.
        var tailLength = (int)Math.Min(length, EOCD_SIZE + ushort.MaxValue);
        var tail = new byte[tailLength];
        // For a file of 100000 bytes the tail is 65557 bytes long and starts at 34443.
        file.Position = length - tailLength;
        file.ReadExactly(tail);
        var eocd = -1;
        // Searches backwards from the last place where a full end record fits, so the match
        // nearest the end of the file wins and the fixed fields read below stay within the tail.
        // Without a comment the first try hits.
        for (var i = tailLength - EOCD_SIZE; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) == EOCD_SIGNATURE)
            {
                eocd = i;
                break;
            }
        }

        if (eocd < 0)
        {
            throw new InvalidDataException($"'{path}' is not a zip file (no end of central directory).");
        }

        var end = tail.AsSpan(eocd);
        long count = BinaryPrimitives.ReadUInt16LittleEndian(end[10..]);
        long cdSize = BinaryPrimitives.ReadUInt32LittleEndian(end[12..]);
        long cdOffset = BinaryPrimitives.ReadUInt32LittleEndian(end[16..]);
        // Turns the index in the tail into a file position: in a 100000-byte file without a
        // comment, 34443 + 65535 = 99978.
        var eocdPosition = length - tailLength + eocd;
        // A field with all bits set signals that the real value is in the zip64 record. The
        // locator for it takes the 20 bytes before the end record, hence the position check.
        if ((count == ushort.MaxValue || cdSize == uint.MaxValue || cdOffset == uint.MaxValue) && eocdPosition >= 20)
        {
            ReadZip64End(file, path, eocdPosition, ref count, ref cdSize, ref cdOffset);
        }

        // Zip64 values are unsigned 64-bit numbers cast to long, so huge ones show up as negative.
        // The directory is loaded into one array, which limits its size to the int range.
        if (cdOffset < 0 || cdSize < 0 || cdOffset + cdSize > length || cdSize > int.MaxValue)
        {
            throw new InvalidDataException($"'{path}' has a central directory outside the file.");
        }

        var directory = new byte[cdSize];
        file.Position = cdOffset;
        file.ReadExactly(directory);
        var entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var pos = 0;
        // Each pass needs at least 46 more bytes, so a count that is too high ends in the
        // exception below.
        for (long n = 0; n < count; n++)
        {
            if (pos + CENTRAL_HEADER_SIZE > directory.Length
                || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(pos)) != CENTRAL_SIGNATURE)
            {
                throw new InvalidDataException($"'{path}' has a broken central directory.");
            }

            var h = directory.AsSpan(pos, CENTRAL_HEADER_SIZE);
            var flags = BinaryPrimitives.ReadUInt16LittleEndian(h[8..]);
            var method = BinaryPrimitives.ReadUInt16LittleEndian(h[10..]);
            long compressed = BinaryPrimitives.ReadUInt32LittleEndian(h[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(h[24..]);
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(h[28..]);
            var extraLength = BinaryPrimitives.ReadUInt16LittleEndian(h[30..]);
            var commentLength = BinaryPrimitives.ReadUInt16LittleEndian(h[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(h[42..]);
            // The variable parts must lie inside the directory before the name and extra field are
            // sliced out.
            if (pos + CENTRAL_HEADER_SIZE + nameLength + extraLength + commentLength > directory.Length)
            {
                throw new InvalidDataException($"'{path}' has a broken central directory.");
            }

            var name = Encoding.UTF8.GetString(directory, pos + CENTRAL_HEADER_SIZE, nameLength);
            var extra = directory.AsSpan(pos + CENTRAL_HEADER_SIZE + nameLength, extraLength);
            ReadZip64Extra(extra, ref size, ref compressed, ref localOffset);
            // Moves to the next record before any of the skips below; a continue ahead of this
            // would read the same record again.
            pos += CENTRAL_HEADER_SIZE + nameLength + extraLength + commentLength;
            // A trailing slash marks a folder, which has no content to serve.
            if (name.EndsWith('/'))
            {
                continue;
            }

            // Flag bit 0 marks encryption; method 0 is stored and 8 is deflate. The readers rely
            // on this filter and test only for 0.
            if ((flags & 1) != 0 || (method != 0 && method != 8))
            {
                // Encrypted or exotic entries are listed as missing rather than read as garbage.
                continue;
            }

            if (localOffset < 0 || localOffset >= length)
            {
                throw new InvalidDataException($"'{path}' has an entry '{name}' outside the file.");
            }

            // Backslashes become slashes, so "a\b.txt" is found as "a/b.txt". When two records end
            // up with the same name, the later one replaces the earlier.
            entries[name.Replace('\\', '/')] = new Entry(localOffset, compressed, size, method);
        }

        return entries;
    }

    /// <summary>
    /// Replaces the three values with their 64-bit versions by following the locator to the zip64
    /// end record.
    /// </summary>
    private static void ReadZip64End(FileStream file, string path, long eocdPosition, ref long count, ref long cdSize, ref long cdOffset)
    {
        Span<byte> locator = stackalloc byte[20];
        file.Position = eocdPosition - 20;
        file.ReadExactly(locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != ZIP64_LOCATOR_SIGNATURE)
        {
            // No locator means the saturated values are taken literally; a plain zip can really
            // hold 65535 entries.
            return;
        }

        var recordOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]);
        Span<byte> record = stackalloc byte[56];
        if (recordOffset < 0 || recordOffset + 56 > file.Length)
        {
            throw new InvalidDataException($"'{path}' has a broken zip64 end record.");
        }

        file.Position = recordOffset;
        file.ReadExactly(record);
        if (BinaryPrimitives.ReadUInt32LittleEndian(record) != ZIP64_EOCD_SIGNATURE)
        {
            throw new InvalidDataException($"'{path}' has a broken zip64 end record.");
        }

        count = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[32..]);
        cdSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[40..]);
        cdOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(record[48..]);
    }

    /// <summary>
    /// Walks the extra field's blocks, each a 2-byte id, a 2-byte length and that many bytes, until
    /// it meets the zip64 block with id 1. A block that overruns the field ends the walk and leaves
    /// the values as they were.
    /// </summary>
    private static void ReadZip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long compressed, ref long localOffset)
    {
        while (extra.Length >= 4)
        {
            var id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            var len = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (4 + len > extra.Length)
            {
                return;
            }

            if (id == 1)
            {
                var field = extra.Slice(4, len);
                // The block stores only the values saturated in the main record, in this fixed
                // order, so each one taken moves the slice forward. If only the offset is
                // saturated, the first 8 bytes are the offset.
                if (size == uint.MaxValue && field.Length >= 8)
                {
                    size = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                    field = field[8..];
                }

                if (compressed == uint.MaxValue && field.Length >= 8)
                {
                    compressed = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                    field = field[8..];
                }

                if (localOffset == uint.MaxValue && field.Length >= 8)
                {
                    localOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(field);
                }

                return;
            }

            extra = extra[(4 + len)..];
        }
    }

    /// <summary>
    /// The offset points at the local header, not at the data; ReadDataOffset bridges the two.
    /// </summary>
    private readonly record struct Entry(long LocalHeaderOffset, long CompressedSize, long Size, ushort Method);
}
