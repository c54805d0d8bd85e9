/*
 * Checks that zips with the same content but different entry times become identical once
 * normalized, both as a byte array and as a file. Zip builds the samples, and the in-memory result
 * serves as the reference for the file.
 */
using System;
using System.IO;
using System.IO.Compression;
using Packer.Build;

namespace Packer.Tests.Build;

public sealed class ZipTimestampsTests
{
    [Fact]
    public void Entries_written_at_different_times_give_the_same_bytes_in_memory_and_on_disk()
    {
        var early = Zip(new DateTimeOffset(2001, 2, 3, 4, 5, 6, TimeSpan.Zero));
        ZipTimestamps.Normalize(early);
        var late = Zip(new DateTimeOffset(2030, 7, 8, 9, 10, 12, TimeSpan.Zero));
        ZipTimestamps.Normalize(late);
        Assert.Equal(early, late);
        using (var read = new ZipArchive(new MemoryStream(early), ZipArchiveMode.Read))
        {
            // 1 January 1980 is the earliest date the zip time format can hold.
            Assert.All(read.Entries, e => Assert.Equal(new DateTime(1980, 1, 1), e.LastWriteTime.DateTime));
        }

        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, Zip(new DateTimeOffset(2015, 5, 5, 5, 5, 6, TimeSpan.Zero)));
            ZipTimestamps.NormalizeFile(path);
            Assert.Equal(early, File.ReadAllBytes(path));
        }
        finally
        {
            File.Delete(path);
        }

        // 64 zero bytes contain no zip structure, so this must be rejected.
        Assert.Throws<InvalidDataException>(() => ZipTimestamps.Normalize(new byte[64]));
    }

    private static byte[] Zip(DateTimeOffset when)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes its central directory, so it has to close before ToArray;
        // leaveOpen keeps the memory stream usable.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in new[] { "a.txt", "dir/b.bin" })
            {
                var entry = zip.CreateEntry(name);
                // In Create mode the time must be set before the entry is opened for writing.
                entry.LastWriteTime = when;
                using var s = entry.Open();
                s.Write("content of "u8);
                s.Write(System.Text.Encoding.UTF8.GetBytes(name));
            }
        }

        return ms.ToArray();
    }
}
