/*
 * Tests ResDownloader against a local HTTP server: where files come from and land, which paths are
 * refused, how sizes add up and when a run counts as done. Most tests follow one pattern: prepare
 * bodies on a DownloadHost, add a frame observer that calls OnUpdate, attach a listener, call
 * Download and step the host until IsDone. Results come back through OnFinished, which Run
 * collects in order. The last two tests use the size query instead, whose answer arrives in a
 * callback while the host runs.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Download;

public sealed class ResDownloaderTests
{
    /// <summary>
    /// Collects finish events in the order they are raised. It subscribes in its constructor, so it
    /// has to be created before Download or early events would be lost.
    /// </summary>
    private sealed class Run
    {
        public List<(string Path, bool Success, string? Error)> Finished { get; } = new();

        public Run(ResDownloader downloader) => downloader.OnFinished += (f, ok, e) => Finished.Add((f.FilePath, ok, e));
    }

    [Fact]
    public void Plain_files_come_from_Total_into_the_data_folder_and_archives_into_the_staging_folder()
    {
        using var h = new DownloadHost();
        var plainBody = TempSandbox.Pattern(3000, 1);
        var zipBody = TempSandbox.Pattern(5000, 2);
        var plain = h.Plain("a/b.ab", plainBody);
        // The archive is served without the "Total/" prefix that Plain adds, because an archive is
        // requested by its bare path.
        h.Server.AddBody("p1.zip", zipBody);
        var zip = new ResCompressedFileInfo { FilePath = "p1.zip", Size = 5000, Hash = DownloadHost.Crc(zipBody), IsCompressed = true };
        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        // The host does not know the downloader; without this observer OnUpdate would not run
        // during RunUntil and the run would not end.
        h.Host.AddObserver(new FrameAction(() => downloader.OnUpdate(1f / 60)));
        var run = new Run(downloader);

        downloader.Download([plain, zip]);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));

        Assert.All(run.Finished, f => Assert.True(f.Success, f.Error));
        Assert.Equal(plainBody, File.ReadAllBytes(Path.Combine(h.DataPath, "a/b.ab")));
        Assert.Equal(zipBody, File.ReadAllBytes(Path.Combine(h.StagingPath, "p1.zip")));
        Assert.NotEmpty(h.Server.RequestsTo("Total/a/b.ab"));
        Assert.NotEmpty(h.Server.RequestsTo("p1.zip"));
        // Both kinds count towards one total: 3,000 plain bytes and 5,000 archive bytes.
        Assert.Equal(8000, downloader.TotalSize);
        Assert.Equal(8000, downloader.DownloadedSize);
    }

    [Fact]
    public void Custom_urls_replace_the_base_urls_and_a_failing_mirror_falls_over_to_the_next()
    {
        using var h = new DownloadHost();
        var body = TempSandbox.Pattern(2000, 3);
        h.Server.AddBody("mirror2/extra.bin", body);
        h.Server.SetStandingFault("mirror1/extra.bin", TestFault.Status(503));
        // The custom URLs are complete addresses and do not contain the "extra/" folder. FilePath
        // only decides where the file is stored.
        var file = new CommonFileInfo
        {
            FilePath = "extra/extra.bin",
            Size = 2000,
            Hash = DownloadHost.Crc(body),
            CustomURLs = [h.Server.Url("mirror1/extra.bin"), h.Server.Url("mirror2/extra.bin")],
        };
        // This base URL has no test server behind it, so a success can only have come through the
        // custom URLs.
        using var downloader = new ResDownloader(["http://127.0.0.1:1/never"]);
        h.Host.AddObserver(new FrameAction(() => downloader.OnUpdate(1f / 60)));
        var run = new Run(downloader);

        downloader.Download([file]);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal([("extra/extra.bin", true, (string?)null)], run.Finished);
        // The first mirror must have been asked, which shows that the list is tried in order and
        // the 503 led to the second.
        Assert.NotEmpty(h.Server.RequestsTo("mirror1/extra.bin"));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(h.DataPath, "extra/extra.bin")));
    }

    /// <summary>
    /// The cases climb out with "..", also from inside a folder and with backslashes, start at the
    /// root or at a drive, or are empty. All must be refused before a request is made.
    /// </summary>
    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("a/../../escape.bin")]
    [InlineData("/tmp/escape.bin")]
    [InlineData("a\\..\\..\\escape.bin")]
    [InlineData("C:/escape.bin")]
    [InlineData("")]
    public void A_path_leaving_the_roots_is_never_requested_and_fails_once_with_the_reason(string path)
    {
        using var h = new DownloadHost();
        var good = h.Plain("ok.bin", TempSandbox.Pattern(100, 4));
        var bad = new CommonFileInfo { FilePath = path, Size = 100, Hash = 1 };
        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        h.Host.AddObserver(new FrameAction(() => downloader.OnUpdate(1f / 60)));
        var run = new Run(downloader);
        // The listing is taken after the host and downloader are set up, so the later comparison
        // shows only what the download changed.
        var before = DownloadHost.Listing(h.Patch.Host.SandboxRoot);

        downloader.Download([bad, good]);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));

        // The refused file still raises its one finish event, and the good file beside it is
        // downloaded as usual, so one bad record does not stop the run.
        var failure = Assert.Single(run.Finished, f => !f.Success);
        Assert.Equal(path, failure.Path);
        Assert.Contains("not a relative path", failure.Error, StringComparison.Ordinal);
        Assert.Single(run.Finished, f => f.Success);
        Assert.All(h.Server.Requests, r => Assert.Contains("ok.bin", r.Path, StringComparison.Ordinal));
        var after = DownloadHost.Listing(h.Patch.Host.SandboxRoot);
        // Exactly one new entry is allowed in the whole sandbox, which also rules out leftover
        // temporary files and new folders. The next check makes sure that nothing was removed.
        Assert.Equal([Path.Combine("data", "ok.bin")], after.Keys.Except(before.Keys));
        Assert.Empty(before.Keys.Except(after.Keys));
        DownloadHost.AssertNothingEscaped(h.Patch.Host.SandboxRoot, "escape.bin");
    }

    /// <summary>
    /// A null URL list becomes an empty one. The failure is held back until OnUpdate, so a listener
    /// is not called from inside Download, and a single update without any host frame is enough to
    /// finish the run.
    /// </summary>
    [Fact]
    public void Without_any_url_every_file_fails_from_the_next_frame_and_the_run_ends()
    {
        using var h = new DownloadHost();
        using var downloader = new ResDownloader(null);
        var run = new Run(downloader);
        Assert.Empty(downloader.DownloadURLs);

        downloader.Download([new CommonFileInfo { FilePath = "a.bin", Size = 10, Hash = 1 }]);
        Assert.False(downloader.IsDone);
        Assert.Empty(run.Finished);
        downloader.OnUpdate(1f / 60);

        Assert.True(downloader.IsDone);
        Assert.Equal("a.bin", Assert.Single(run.Finished).Path);
        Assert.False(run.Finished[0].Success);
    }

    [Fact]
    public void A_file_listed_twice_is_downloaded_once_and_counted_once_and_an_empty_file_needs_no_request()
    {
        using var h = new DownloadHost();
        var body = TempSandbox.Pattern(700, 5);
        var first = h.Plain("shared/x.ab", body);
        // The same path with another size and hash: the first record wins. Had this one been
        // counted, the total would be 1,699 instead of 700.
        var second = new ResInfo { FilePath = "shared/x.ab", Size = 999, Hash = 5 };
        var empty = new CommonFileInfo { FilePath = "shared/empty.txt", Size = 0, Hash = 0 };
        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        h.Host.AddObserver(new FrameAction(() => downloader.OnUpdate(1f / 60)));
        var run = new Run(downloader);

        downloader.Download([first, second, empty]);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal(700, downloader.TotalSize);
        // Two finishes for three records: one for the shared path and one for the empty file.
        Assert.Equal(2, run.Finished.Count);
        Assert.All(run.Finished, f => Assert.True(f.Success, f.Error));
        // A request with the range 0-0 asks for the first byte only, so it is not counted as a
        // download of the body.
        Assert.Single(h.Server.Requests, r => r.Path.EndsWith("x.ab", StringComparison.Ordinal) && r.Header("Range") != "bytes=0-0");
        Assert.Empty(h.Server.RequestsTo("Total/shared/empty.txt"));
        // The empty file must still be created on disk, although the server was not asked for it.
        Assert.Equal(0, new FileInfo(Path.Combine(h.DataPath, "shared/empty.txt")).Length);
    }

    /// <summary>
    /// The total grows from 100 to 150 with the second Download and keeps the size of the file that
    /// fails. A finished downloader can be used again: IsDone turns false as soon as Download
    /// returns.
    /// </summary>
    [Fact]
    public void Total_size_adds_up_across_downloads_and_done_waits_for_the_last_file_even_a_failed_one()
    {
        using var h = new DownloadHost();
        var a = h.Plain("a.bin", TempSandbox.Pattern(100, 6));
        var missing = new CommonFileInfo { FilePath = "missing.bin", Size = 50, Hash = 9 };
        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        h.Host.AddObserver(new FrameAction(() => downloader.OnUpdate(1f / 60)));
        var run = new Run(downloader);

        downloader.Download([a]);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));
        downloader.Download([missing]);
        Assert.False(downloader.IsDone);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal(150, downloader.TotalSize);
        Assert.Equal([("a.bin", true), ("missing.bin", false)], run.Finished.Select(f => (f.Path, f.Success)));
    }

    // Listeners hear each file first; only then is the run done, whether the file came from the
    // server, failed there, or was refused before any request.
    [Theory]
    [InlineData("a.bin", true)]
    [InlineData("missing.bin", false)]
    [InlineData("../escape.bin", false)]
    public void Inside_the_last_files_finish_the_run_is_not_yet_done(string path, bool success)
    {
        using var h = new DownloadHost();
        var served = h.Plain("a.bin", TempSandbox.Pattern(100, 6));
        // Only "a.bin" exists on the server. The other two paths get a made-up record, one to fail
        // there and one to be refused locally.
        var file = path == served.FilePath ? served : new CommonFileInfo { FilePath = path, Size = 50, Hash = 9 };
        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        h.Host.AddObserver(new FrameAction(() => downloader.OnUpdate(1f / 60)));
        var seen = new List<(bool Success, bool Done)>();
        // IsDone is read inside the event itself, the one moment at which the order of reporting
        // and finishing can be seen.
        downloader.OnFinished += (_, ok, _) => seen.Add((ok, downloader.IsDone));

        downloader.Download([file]);
        h.Host.RunUntil(() => downloader.IsDone, TimeSpan.FromSeconds(20));

        Assert.Equal([(success, false)], seen);
    }

    /// <summary>
    /// The four queries cover files that are whole in the data folder, whole in the cache folder,
    /// cut short, too long, or empty and absent. Each answer is the bytes present, the bytes wanted
    /// and whether all files are complete.
    /// </summary>
    [Fact]
    public void Completeness_is_decided_per_file_not_by_equal_sums()
    {
        using var h = new DownloadHost();
        var body = TempSandbox.Pattern(400, 7);
        var whole = new CommonFileInfo { FilePath = "whole.bin", Size = 400, Hash = DownloadHost.Crc(body) };
        File.WriteAllBytes(Path.Combine(h.DataPath, "whole.bin"), body);
        var moved = new CommonFileInfo { FilePath = "moved.bin", Size = 400, Hash = DownloadHost.Crc(body) };
        File.WriteAllBytes(Path.Combine(h.CachePath, "moved.bin"), body);
        var partial = new CommonFileInfo { FilePath = "partial.bin", Size = 400, Hash = DownloadHost.Crc(body) };
        File.WriteAllBytes(Path.Combine(h.CachePath, "partial.bin"), body[..150]);
        var overLong = new CommonFileInfo { FilePath = "long.bin", Size = 400, Hash = DownloadHost.Crc(body) };
        File.WriteAllBytes(Path.Combine(h.CachePath, "long.bin"), TempSandbox.Pattern(900, 8));
        var missingEmpty = new CommonFileInfo { FilePath = "empty.bin", Size = 0, Hash = 0 };

        (long, long, bool) Measure(params IFileInfo[] files)
        {
            // Each query gets a fresh downloader, so no count carries over from the one before. No
            // OnUpdate observer is needed for the answer; running the host's frames is enough.
            using var downloader = new ResDownloader([h.Server.BaseUrl]);
            (long, long, bool)? answer = null;
            downloader.GetHasDownloadedSize(files, null, (d, t, w) => answer = (d, t, w), moveFileWhenIsWhole: true);
            h.Host.RunUntil(() => answer is not null, TimeSpan.FromSeconds(20));
            return answer!.Value;
        }

        Assert.Equal((800L, 800L, true), Measure(whole, moved));
        // The whole file found in the cache folder was moved to the data folder by the query, as
        // moveFileWhenIsWhole asks.
        Assert.True(File.Exists(Path.Combine(h.DataPath, "moved.bin")));
        // The cut file counts with the 150 bytes it has: 400 + 150 = 550 of 800.
        Assert.Equal((550L, 800L, false), Measure(whole, partial));
        // Here the sums are equal, 400 of 400, yet the answer is not complete because the empty
        // file does not exist on disk.
        Assert.Equal((400L, 400L, false), Measure(whole, missingEmpty));
        // A file longer than its record counts as nothing, not as 400 or 900: its bytes cannot be
        // the start of the wanted file.
        Assert.Equal((0L, 400L, false), Measure(overLong));
    }

    [Fact]
    public void The_size_query_works_on_its_own_copy_of_the_list()
    {
        using var h = new DownloadHost();
        var body = TempSandbox.Pattern(300, 9);
        File.WriteAllBytes(Path.Combine(h.DataPath, "kept.bin"), body);
        var files = new List<IFileInfo> { new CommonFileInfo { FilePath = "kept.bin", Size = 300, Hash = DownloadHost.Crc(body) } };
        using var downloader = new ResDownloader([h.Server.BaseUrl]);
        (long, long, bool)? answer = null;
        // The wait on this event is limited to 10 seconds, so a failing test cannot block the
        // worker for good.
        var release = new System.Threading.ManualResetEventSlim();

        // The first progress call holds the worker until the caller has changed its list.
        downloader.GetHasDownloadedSize(files, _ => release.Wait(TimeSpan.FromSeconds(10)), (d, t, w) => answer = (d, t, w), moveFileWhenIsWhole: false);
        files.Clear();
        files.Add(new CommonFileInfo { FilePath = "other.bin", Size = 999, Hash = 1 });
        release.Set();
        h.Host.RunUntil(() => answer is not null, TimeSpan.FromSeconds(20));

        // Reading the caller's changed list would give a total of 999. The 300 bytes of "kept.bin"
        // show that the list was copied before the call returned.
        Assert.Equal((300L, 300L, true), answer!.Value);
    }
}
