/*
 * Exercises the saved set of downloaded package tags through its file, record_tags.bin, in the
 * data folder of a PatchHost made for each test. Add and Remove change the set in memory and
 * rewrite the file at once, while Read loads it back, so most tests write with one instance and
 * read with a second. Tag 0 is in a new set and returns on reading. Failures show up as Exception
 * entries in the host's log sink, not as exceptions to the caller.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Logging;
using ResourcesPacker.Datas;

namespace ResourcesPacker.Tests.Datas;

public sealed class DownloadedPackageTagsTests : IDisposable
{
    private readonly PatchHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private string FilePath => Path.Combine(m_host.DataPath, "record_tags.bin");

    /// <summary>
    /// Sorted because Foreach's order is not part of what these tests fix.
    /// </summary>
    private static List<int> Members(DownloadedPackageTags tags)
    {
        var all = new List<int>();
        tags.Foreach(all.Add);
        all.Sort();
        return all;
    }

    [Fact]
    public void Fresh_install_holds_only_the_parent_tag()
    {
        var tags = new DownloadedPackageTags();
        tags.Read();
        Assert.True(tags.Contains(0));
        Assert.False(tags.Contains(5));
        Assert.False(File.Exists(FilePath));
        tags.Foreach(null);
    }

    [Fact]
    public void Add_writes_once_and_the_file_holds_count_and_tags()
    {
        var tags = new DownloadedPackageTags();
        Assert.True(tags.Add(5));
        var written = File.GetLastWriteTimeUtc(FilePath);
        // Backdating the file by a day makes a second write visible even if it came within the
        // clock's resolution.
        File.SetLastWriteTimeUtc(FilePath, written.AddDays(-1));
        Assert.False(tags.Add(5));
        Assert.Equal(written.AddDays(-1), File.GetLastWriteTimeUtc(FilePath));

        var bytes = File.ReadAllBytes(FilePath);
        // Four bytes of count plus two 4-byte tags; tag 0 is saved too, though only 5 was added.
        Assert.Equal(12, bytes.Length);
        Assert.Equal(2, BitConverter.ToInt32(bytes, 0));
        Assert.Equal(new[] { 0, 5 }, new[] { BitConverter.ToInt32(bytes, 4), BitConverter.ToInt32(bytes, 8) }.Order());

        var again = new DownloadedPackageTags();
        again.Read();
        Assert.Equal([0, 5], Members(again));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Removing_the_parent_tag_persists_without_it_and_reading_puts_it_back()
    {
        var tags = new DownloadedPackageTags();
        tags.Add(3);
        Assert.True(tags.Remove(0));
        Assert.False(tags.Contains(0));
        Assert.False(tags.Remove(0));
        // Count 1, then tag 3, both little-endian.
        Assert.Equal(Convert.FromHexString("0100000003000000"), File.ReadAllBytes(FilePath));

        var again = new DownloadedPackageTags();
        again.Read();
        Assert.Equal([0, 3], Members(again));
    }

    // The set before reading is {0, 9}: a count of 0 or less keeps it, a failed read resets it to {0}.
    [Theory]
    [InlineData("00000000", new[] { 0, 9 }, false)]
    [InlineData("FEFFFFFF", new[] { 0, 9 }, false)]
    [InlineData("020000000000000007000000", new[] { 0, 7 }, false)]
    [InlineData("0200000004000000", new[] { 0 }, true)] // cut after the count and one tag
    [InlineData("0100", new[] { 0 }, true)]
    [InlineData("", new[] { 0 }, true)]
    [InlineData("FFFFFF7F01000000", new[] { 0 }, true)]
    public void Damaged_files_are_logged_and_read_as_the_parent_tag_alone(string hex, int[] expected, bool logged)
    {
        // Tag 9 marks the old state: it survives only where Read leaves the set alone. The third
        // row holds count 2 with tags 0 and 7, so 7 replaces 9.
        var tags = new DownloadedPackageTags();
        tags.Add(9);
        File.WriteAllBytes(FilePath, Convert.FromHexString(hex));
        tags.Read();
        Assert.Equal(expected, Members(tags));
        Assert.Equal(logged, m_host.Sink.Entries.Any(e => e.Level == LogLevel.Exception));
    }

    [Fact]
    public void A_file_holding_count_zero_reads_as_the_parent_tag()
    {
        File.WriteAllBytes(FilePath, new byte[4]);
        var tags = new DownloadedPackageTags();
        tags.Read();
        Assert.Equal([0], Members(tags));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_whole_and_the_change_in_memory()
    {
        var tags = new DownloadedPackageTags();
        tags.Add(4);
        var before = File.ReadAllBytes(FilePath);

        // A folder where the temporary file would go makes the write fail before the old file is touched.
        Directory.CreateDirectory(FilePath + ".tmp");
        // The result says that the set changed, not that it was saved.
        Assert.True(tags.Add(6));
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.True(tags.Contains(6));
        Assert.Contains(m_host.Sink.Entries, e => e.Level == LogLevel.Exception);
    }
}
