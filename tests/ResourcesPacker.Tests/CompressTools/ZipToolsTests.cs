/*
 * Exercises the extraction side of ZipTools in three forms: ExtractZip gives null or an error
 * text, Extract gives a result with a failure kind, and ExtractZipAsync passes the outcome to a
 * callback. The tests write archives into the sandbox, some then altered at byte level, extract
 * them into Target and check files, progress and log. Behind them stands one order of work: refuse
 * an oversized archive, write entries to partial files, check size and CRC, and only then publish
 * under the final names. A damaged entry or full disk fails the batch, while unsafe names, links
 * and files in use are skipped.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Compression;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using Engine.Logging;
using Engine.Testing;
using ResourcesPacker.CompressTools;

namespace ResourcesPacker.Tests.CompressTools;

public sealed class ZipToolsTests : IDisposable
{
    private readonly PatchHost m_host = new();

    public void Dispose() => m_host.Dispose();

    private string Root => m_host.Host.SandboxRoot;

    /// <summary>
    /// Not created in advance unless a test needs files there, so its absence afterwards shows that
    /// extraction stopped before writing.
    /// </summary>
    private string Target => Path.Combine(Root, "out");

    private string FourFiles()
    {
        var zip = Path.Combine(Root, "four.zip");
        // Four files plus the folder entry d/ make five entries. The folder d/e has no entry of
        // its own, so extraction must create it for c.txt.
        Fixtures.WriteZip(zip, ("a.txt", Fixtures.Text("A")), ("d/", null), ("d/b.txt", Fixtures.Text("BB")), ("d/e/c.txt", Fixtures.Text("CCC")), ("f.txt", new byte[100_000]));
        return zip;
    }

    [Fact]
    public void Extracts_every_entry_and_reports_progress_per_entry_then_one()
    {
        var zip = FourFiles();
        var progress = new List<float>();
        Assert.Null(ZipTools.ExtractZip(zip, Target, false, null, progress.Add));
        // Entry i reports i / 5 before it is handled, folders included, and a final 1 follows: six
        // values for five entries.
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f], progress);
        Assert.Equal("BB", File.ReadAllText(Path.Combine(Target, "d/b.txt")));
        Assert.Equal("CCC", File.ReadAllText(Path.Combine(Target, "d/e/c.txt")));
        Assert.Equal(100_000, new FileInfo(Path.Combine(Target, "f.txt")).Length);
    }

    [Fact]
    public void Four_file_entries_report_quarters()
    {
        var zip = Path.Combine(Root, "q.zip");
        Fixtures.WriteZip(zip, ("1", [1]), ("2", [2]), ("3", [3]), ("4", [4]));
        var progress = new List<float>();
        Assert.Null(ZipTools.ExtractZip(zip, Target, true, null, progress.Add));
        Assert.Equal([0f, 0.25f, 0.5f, 0.75f, 1f], progress);
    }

    [Fact]
    public void A_filter_renames_or_skips_and_skipped_entries_still_count()
    {
        var zip = FourFiles();
        var progress = new List<float>();
        Assert.Null(ZipTools.ExtractZip(zip, Target, false, _ => null, progress.Add));
        // Five skipped entries and the final 1. If skipped entries weren't counted, the progress
        // would jump.
        Assert.Equal(6, progress.Count);
        // Holds whether Target was never made or was made and left empty.
        Assert.False(Directory.Exists(Target) && Directory.EnumerateFileSystemEntries(Target).Any());

        // The filter gets the full entry name and returns the path to write below the target, or
        // null to skip the entry.
        Assert.Null(ZipTools.ExtractZip(zip, Target, false, n => n == "a.txt" ? "x/renamed.txt" : null, null));
        Assert.Equal("A", File.ReadAllText(Path.Combine(Target, "x/renamed.txt")));
        Assert.Single(Directory.EnumerateFiles(Target, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_folder_entry_renamed_by_the_filter_is_still_a_folder()
    {
        var zip = Path.Combine(Root, "dirs.zip");
        Fixtures.WriteZip(zip, ("d/", null), ("d/b.txt", Fixtures.Text("BB")));
        // The new name "dir" has no trailing slash, so the kind must come from the entry's own
        // name. Written as a file, dir would block the creation of dir/b.txt.
        Assert.Null(ZipTools.ExtractZip(zip, Target, true, n => n == "d/" ? "dir" : "dir/b.txt", null));
        Assert.True(Directory.Exists(Path.Combine(Target, "dir")));
        Assert.Equal("BB", File.ReadAllText(Path.Combine(Target, "dir", "b.txt")));
    }

    [Fact]
    public void Existing_files_are_kept_without_overwrite_and_replaced_with_it()
    {
        var zip = FourFiles();
        Directory.CreateDirectory(Target);
        var path = Path.Combine(Target, "a.txt");
        File.WriteAllText(path, "old content");
        // Keeping an existing file is not an error, so the result is still null.
        Assert.Null(ZipTools.ExtractZip(zip, Target, false, null, null));
        Assert.Equal("old content", File.ReadAllText(path));
        Assert.Null(ZipTools.ExtractZip(zip, Target, true, null, null));
        Assert.Equal("A", File.ReadAllText(path));
    }

    [Fact]
    public void A_locked_archive_gives_its_path_and_is_locked_and_writes_nothing()
    {
        var zip = FourFiles();
        using (new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // The lock is returned as text and not thrown, and it is found before the target
            // folder is created.
            Assert.Equal(zip + " is locked", ZipTools.ExtractZip(zip, Target, true, null, null));
        }

        Assert.False(Directory.Exists(Target));
    }

    [Fact]
    public void A_file_held_open_elsewhere_is_skipped_with_the_in_use_warning()
    {
        var zip = FourFiles();
        Directory.CreateDirectory(Target);
        var held = Path.Combine(Target, "a.txt");
        File.WriteAllText(held, "held");
        using (new FileStream(held, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // A target file in use costs only that entry: the call still succeeds and the later
            // entries are extracted. Callers learn of the skipped file from the log alone.
            Assert.Null(ZipTools.ExtractZip(zip, Target, true, null, null));
        }

        Assert.Equal("held", File.ReadAllText(held));
        Assert.Equal("BB", File.ReadAllText(Path.Combine(Target, "d/b.txt")));
        Assert.Contains(m_host.Sink.Messages(LogLevel.Warning), m => m == "资源被占用，跳过操作，fullPath:" + held);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("missing")]
    public void Corrupt_or_missing_archives_give_the_error_message_and_log_it(string kind)
    {
        var zip = Path.Combine(Root, "bad.zip");
        // The "missing" kind has no case here, so bad.zip is never written and the extraction
        // meets a path without a file.
        switch (kind)
        {
            case "garbage":
                // Each byte is 7 more than the one before, modulo 256, so the pair 0x50 0x4B that
                // starts zip signatures can't occur.
                File.WriteAllBytes(zip, Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray());
                break;
            case "truncated":
                var good = FourFiles();
                var bytes = File.ReadAllBytes(good);
                // The end record takes the last 22 bytes of an archive without a comment, so
                // cutting 30 removes it and the reader can't find the directory.
                File.WriteAllBytes(zip, bytes.AsSpan(0, bytes.Length - 30).ToArray());
                break;
        }

        var error = ZipTools.ExtractZip(zip, Target, true, null, null);
        Assert.False(string.IsNullOrEmpty(error));
        // The returned text is the message of the logged exception, so the two can be matched.
        Assert.Contains(m_host.Sink.Entries, e => e.Level == LogLevel.Exception && e.Message == error);
    }

    [Fact]
    public void A_damaged_entry_fails_the_extraction_and_leaves_no_partial_file()
    {
        var zip = Path.Combine(Root, "damaged.zip");
        var noise = new byte[50_000];
        // Random bytes hardly shrink, so the first entry's data fills the file from shortly after
        // its header. Zeros would pack so small that bytes 100 to 199 could fall into other
        // records.
        new Random(3).NextBytes(noise);
        Fixtures.WriteZip(zip, ("first.bin", noise), ("second.txt", Fixtures.Text("ok")));
        var bytes = File.ReadAllBytes(zip);
        for (var i = 100; i < 200; i++)
        {
            bytes[i] ^= 0x5A; // inside the first entry's deflate data
        }

        File.WriteAllBytes(zip, bytes);
        var result = ZipTools.Extract(zip, Target, new ZipExtractOptions { Overwrite = true }, null);
        Assert.Equal(ZipExtractFailure.DamagedEntry, result.Failure);
        Assert.StartsWith("Damaged entry first.bin in " + zip, result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Target, "first.bin")));
        // The second entry is intact, yet it is not installed either, because one damaged entry
        // fails the whole batch.
        Assert.False(File.Exists(Path.Combine(Target, "second.txt")));
        Assert.Equal(result.Error, ZipTools.ExtractZip(zip, Target, true, null, null));
    }

    // Field offsets of the first entry's local header and of its central directory record.
    private const int LOCAL_CRC = 14;
    /// <summary>
    /// Offsets count from the start of each record, and the fields are four bytes, little endian.
    /// The central ones lie two further on because that record has an extra two byte version field
    /// before them.
    /// </summary>
    private const int LOCAL_COMPRESSED = 18;
    private const int LOCAL_SIZE = 22;
    private const int CENTRAL_CRC = 16;
    private const int CENTRAL_COMPRESSED = 20;
    private const int CENTRAL_SIZE = 24;

    /// <summary>
    /// Writes the same value into both records of the first entry, so the headers agree with each
    /// other and only the data contradicts them. The local offset is used as a file position, which
    /// needs the first local header to start at byte 0.
    /// </summary>
    private static void PatchFirstEntry(string zip, int localOffset, int centralOffset, uint value)
    {
        var bytes = File.ReadAllBytes(zip);
        // Starts at the last place where the 22 byte end record can begin and walks back to its
        // signature, which also steps over an archive comment.
        var central = bytes.Length - 22;
        while (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(central)) != 0x06054b50)
        {
            central--;
        }

        // The end record holds the start of the central directory at offset 16, and the first
        // record there belongs to the first entry.
        central = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(central + 16));
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(localOffset), value);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(central + centralOffset), value);
        File.WriteAllBytes(zip, bytes);
    }

    /// <summary>
    /// Reads the recorded checksum, so that flipping one bit of it surely gives a wrong one.
    /// </summary>
    private static uint FirstCrc(string zip)
    {
        using var archive = ZipFile.OpenRead(zip);
        return archive.Entries[0].Crc32;
    }

    private string StoredZip(byte[] data)
    {
        var zip = Path.Combine(Root, "stored.zip");
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        // Stored without compression, so the ten data bytes stay readable whatever the patched
        // headers say. On return the entry stream is closed first and the archive second, which
        // writes the directory, so the caller gets a complete file.
        using var s = archive.CreateEntry("a.bin", CompressionLevel.NoCompression).Open();
        s.Write(data);
        return zip;
    }

    [Theory]
    [InlineData("wrong crc", "CRC-32 ")]
    [InlineData("declared 4 GiB", "10 bytes where the archive records 4294967280")]
    [InlineData("declared fewer", "more than ")]
    public void An_entry_that_does_not_match_its_record_is_refused_and_removed(string lie, string why)
    {
        var zip = StoredZip(Fixtures.Text("0123456789"));
        switch (lie)
        {
            case "wrong crc":
                PatchFirstEntry(zip, LOCAL_CRC, CENTRAL_CRC, FirstCrc(zip) ^ 1);
                break;
            case "declared 4 GiB":
                // This is 4294967280, just below 0xFFFFFFFF, which would mark a Zip64 size. The
                // default options let such a declared size through to the entry check, so the
                // failure is DamagedEntry and not TooLarge.
                PatchFirstEntry(zip, LOCAL_SIZE, CENTRAL_SIZE, 0xFFFFFFF0);
                break;
            default:
                // Ten bytes follow where four are recorded, so the check must notice data that
                // runs past the declared size.
                PatchFirstEntry(zip, LOCAL_SIZE, CENTRAL_SIZE, 4);
                break;
        }

        var result = ZipTools.Extract(zip, Target, new ZipExtractOptions(), null);
        Assert.Equal(ZipExtractFailure.DamagedEntry, result.Failure);
        Assert.Contains(why, result.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(Target, "a.bin")));
        // A damaged entry is logged as an error, while an archive that can't be opened is logged
        // as an exception.
        Assert.Contains(m_host.Sink.Messages(LogLevel.Error), m => m == result.Error);
    }

    [Fact]
    public void A_wrong_crc_inside_deflate_data_is_caught_too()
    {
        var zip = Path.Combine(Root, "deflate.zip");
        Fixtures.WriteZip(zip, ("a.bin", new byte[100_000]));
        PatchFirstEntry(zip, LOCAL_CRC, CENTRAL_CRC, FirstCrc(zip) ^ 0x80000000);
        Assert.Equal(ZipExtractFailure.DamagedEntry, ZipTools.Extract(zip, Target, new ZipExtractOptions(), null).Failure);

        // A deflate stream cut to a smaller declared size would otherwise pass as a short file.
        zip = Path.Combine(Root, "short.zip");
        Fixtures.WriteZip(zip, ("a.bin", new byte[100_000]));
        PatchFirstEntry(zip, LOCAL_SIZE, CENTRAL_SIZE, 10);
        Assert.Equal(ZipExtractFailure.DamagedEntry, ZipTools.Extract(zip, Target, new ZipExtractOptions(), null).Failure);
        Assert.False(File.Exists(Path.Combine(Target, "a.bin")));
    }

    [Fact]
    public void Entries_over_the_declared_extracted_size_are_refused_before_anything_is_written()
    {
        var zip = Path.Combine(Root, "bomb.zip");
        Fixtures.WriteZip(zip, ("small.txt", Fixtures.Text("s")), ("zeros.bin", new byte[4 << 20]));
        // Four MiB of zeros pack into less than 64 KiB, so the size of the archive file says
        // nothing about what it extracts to.
        Assert.True(new FileInfo(zip).Length < 64 * 1024);

        var result = ZipTools.Extract(zip, Target, ZipExtractOptions.ForDeclaredSize(1024, overwrite: true), null);
        Assert.Equal(ZipExtractFailure.TooLarge, result.Failure);
        // The total is 4 MiB + 1 = 4194305, and the limit is the declared 1024 plus an allowance
        // of 65536, which gives 66560.
        Assert.Equal(zip + " would extract 4194305 bytes, more than the 66560 allowed", result.Error);
        Assert.False(Directory.Exists(Target));

        // The honest size passes; folders, links and filtered-out entries do not count.
        Assert.True(ZipTools.Extract(zip, Target, ZipExtractOptions.ForDeclaredSize((4 << 20) + 1, overwrite: true), null).Succeeded);
        // Only small.txt passes the filter, and its single byte equals the limit, so a total
        // exactly at the limit is allowed.
        var keepSmall = new ZipExtractOptions { Overwrite = true, MaxExtractedBytes = 1, Filter = n => n == "small.txt" ? n : null };
        Assert.True(ZipTools.Extract(zip, Target, keepSmall, null).Succeeded);
    }

    [Fact]
    public void A_full_disk_is_reported_as_such_and_the_partial_file_removed()
    {
        using var disk = SmallDisk.TryCreate(Root, 256);
        if (disk is null)
        {
            return; // mounting needs root
        }

        var zip = Path.Combine(Root, "big.zip");
        // The 1 MiB file is the one that doesn't fit. It stands between two small ones to show
        // what happens to entries before and after the failure.
        Fixtures.WriteZip(zip, ("fits.txt", Fixtures.Text("ok")), ("big.bin", new byte[1 << 20]), ("after.txt", Fixtures.Text("x")));
        var result = ZipTools.Extract(zip, disk.Root, new ZipExtractOptions { Overwrite = true }, null);
        Assert.Equal(ZipExtractFailure.DiskFull, result.Failure);
        Assert.Equal("Disk full: could not write " + Path.Combine(disk.Root, "big.bin"), result.Error);
        Assert.False(File.Exists(Path.Combine(disk.Root, "big.bin")));
        Assert.False(File.Exists(Path.Combine(disk.Root, "after.txt")));
        // The entry before it was checked but not yet published: nothing of the failed batch is installed.
        Assert.False(File.Exists(Path.Combine(disk.Root, "fits.txt")));
        // The partial file of the checked entry fits.txt must go as well, not only that of the
        // entry that failed.
        Assert.Empty(Directory.GetFiles(disk.Root, "*" + ZipTools.PARTIAL_SUFFIX));
    }

    /// <summary>A name that repeats meets its earlier copy as entry-by-entry extraction would: the last wins with overwrite, the first without.</summary>
    [Theory]
    [InlineData(true, "second")]
    [InlineData(false, "first")]
    public void A_repeated_entry_name_is_extracted_in_archive_order(bool overwrite, string expected)
    {
        var zip = Path.Combine(Root, "twice.zip");
        Fixtures.WriteZip(zip, ("a.txt", Fixtures.Text("first")), ("b.txt", Fixtures.Text("b")), ("a.txt", Fixtures.Text("second")));
        Assert.True(ZipTools.Extract(zip, Target, new ZipExtractOptions { Overwrite = overwrite }, null).Succeeded);
        Assert.Equal(Fixtures.Text(expected), File.ReadAllBytes(Path.Combine(Target, "a.txt")));
        // The repeated name leaves one file, and no partial file stays beside it.
        Assert.Equal(new[] { "a.txt", "b.txt" }, Directory.GetFiles(Target).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// An entry is written beside its target and renamed over it only once checked, so a failed entry leaves the
    /// old file whole, and the partial file a killed extraction left is replaced by the next one.
    /// </summary>
    [Fact]
    public void A_failed_entry_keeps_the_old_file_and_a_killed_run_partial_file_is_replaced()
    {
        var old = Fixtures.Text("the old version");
        Directory.CreateDirectory(Target);
        File.WriteAllBytes(Path.Combine(Target, "a.bin"), old);
        var zip = StoredZip(Fixtures.Text("0123456789"));
        // Kept because the patch changes the archive in place; the second half of the test needs
        // the intact bytes again.
        var good = File.ReadAllBytes(zip);
        PatchFirstEntry(zip, LOCAL_CRC, CENTRAL_CRC, FirstCrc(zip) ^ 1);

        Assert.Equal(ZipExtractFailure.DamagedEntry, ZipTools.Extract(zip, Target, new ZipExtractOptions { Overwrite = true }, null).Failure);
        Assert.Equal(old, File.ReadAllBytes(Path.Combine(Target, "a.bin")));
        // Only the old file is left, so the partial file of the refused entry was removed.
        Assert.Equal(new[] { "a.bin" }, Directory.GetFiles(Target).Select(Path.GetFileName));

        File.WriteAllBytes(zip, good);
        // Stands in for a killed run: a three byte leftover under the name the next extraction
        // uses for its own partial file. It must neither block that run nor end up in the result.
        File.WriteAllBytes(Path.Combine(Target, "a.bin" + ZipTools.PARTIAL_SUFFIX), new byte[3]);
        Assert.True(ZipTools.Extract(zip, Target, new ZipExtractOptions { Overwrite = true }, null).Succeeded);
        Assert.Equal(Fixtures.Text("0123456789"), File.ReadAllBytes(Path.Combine(Target, "a.bin")));
        Assert.Equal(new[] { "a.bin" }, Directory.GetFiles(Target).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("/tmp/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("..\\escape.txt")]
    public void Entries_that_would_leave_the_target_are_skipped_with_a_warning(string name)
    {
        var zip = Path.Combine(Root, "evil.zip");
        Fixtures.WriteZip(zip, (name, Fixtures.Text("x")), ("safe.txt", Fixtures.Text("s")));
        Assert.Null(ZipTools.ExtractZip(zip, Target, true, null, null));
        Assert.Equal("s", File.ReadAllText(Path.Combine(Target, "safe.txt")));
        // Searches from Root because ../escape.txt, seen from out, lands one level up. The pattern
        // also finds a file whose literal name contains the backslash, which is a legal character
        // on Unix.
        Assert.Empty(Directory.EnumerateFiles(Root, "*escape*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/escape.txt"));
        // Exactly one warning, for the refused name; safe.txt is extracted without any.
        Assert.Single(m_host.Sink.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_filter_result_that_leaves_the_target_is_skipped_too()
    {
        var zip = FourFiles();
        // The names in the archive are harmless here, so the path check has to look at what the
        // filter returns. The prefix takes all five entries out of the target, the folder too,
        // hence five warnings below.
        Assert.Null(ZipTools.ExtractZip(zip, Target, true, n => "../" + n, null));
        Assert.False(File.Exists(Path.Combine(Root, "a.txt")));
        Assert.Equal(5, m_host.Sink.Messages(LogLevel.Warning).Count());
    }

    [Fact]
    public void Symbolic_link_entries_are_never_created()
    {
        var zip = Path.Combine(Root, "link.zip");
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            var link = archive.CreateEntry("link");
            // The upper 16 bits hold the Unix mode, and 0xA1FF is octal 120777, a symbolic link
            // with full permissions. The shifted value doesn't fit a positive int, so the constant
            // cast needs unchecked.
            link.ExternalAttributes = unchecked((int)(0xA1FFu << 16));
            // Closed at once, since an archive in Create mode allows only one open entry at a
            // time.
            using (var s = link.Open())
            {
                // The content of a link entry is the path it points to.
                s.Write(Fixtures.Text("/etc/passwd"));
            }

            using var t = archive.CreateEntry("file.txt").Open();
            t.Write(Fixtures.Text("f"));
        }

        Assert.Null(ZipTools.ExtractZip(zip, Target, true, null, null));
        Assert.False(File.Exists(Path.Combine(Target, "link")));
        Assert.True(File.Exists(Path.Combine(Target, "file.txt")));
    }

    [Fact]
    public async Task Async_extraction_reports_on_a_worker_and_finishes_with_the_result()
    {
        var zip = FourFiles();
        var done = new TaskCompletionSource<(string?, bool)>();
        var progressOnPool = new List<bool>();
        Task? extraction = null;

        // Called from a dedicated thread: a report on a pool thread cannot have run inline on the caller.
        var caller = new Thread(() => extraction = ZipTools.ExtractZipAsync(zip, Target, true, null,
            _ =>
            {
                // Reports arrive on another thread than the one that reads the list, so additions
                // are guarded.
                lock (progressOnPool)
                {
                    progressOnPool.Add(Thread.CurrentThread.IsThreadPoolThread);
                }
            },
            e => done.SetResult((e, Thread.CurrentThread.IsThreadPoolThread))));
        caller.Start();
        // Waiting for the thread makes sure the task has been assigned before it is awaited.
        caller.Join();
        await extraction!;
        var (error, finishedOnPool) = await done.Task;
        Assert.Null(error);
        Assert.True(finishedOnPool);
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(progressOnPool);
        Assert.All(progressOnPool, Assert.True);

        using (new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            string? locked = null;
            // Progress may be null. The finish callback has run by the time the task completes, so
            // locked is set when it is read.
            await ZipTools.ExtractZipAsync(zip, Target, true, null, null, e => locked = e);
            Assert.EndsWith(" is locked", locked, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_throwing_finish_callback_is_logged_through_the_patch_log()
    {
        var zip = FourFiles();
        // The await doesn't throw: the callback's exception is caught and logged, and the task
        // still completes normally.
        await ZipTools.ExtractZipAsync(zip, Target, true, null, null, _ => throw new InvalidOperationException("boom"));
        Assert.Contains(m_host.Sink.Entries, e => e.Level == LogLevel.Exception && e.Message == "boom");
    }
}
