/*
 * Runs the process-wide ResPatchManager against a loopback server that serves small child
 * packages, covering download, pause, sizes, integrity checks, deletion and cleaning. The
 * constructor builds the packages and the host, sets the static URLs and calls Init; Dispose takes
 * all of it down again. A test calls the manager, steps the host until a Calls recorder has seen a
 * finish, and then compares the data folder with the bytes in m_packages and the tag record on
 * disk. Manager and URLs are static, so a test that needs another catalog must call
 * DestroyInstance before Init.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;
using ResourcesPacker.Managers;
using ResourcesPacker.Tests.Download;

namespace ResourcesPacker.Tests.Managers;

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose surround every one of
/// them with fresh folders, server and manager.
/// </summary>
public sealed class ResPatchManagerTests : IDisposable
{
    /// <summary>
    /// The folder the server serves from. Tests may change an archive in it before asking for the
    /// download.
    /// </summary>
    private readonly TempSandbox m_served = new("child-pkg");
    private readonly ChildPackages m_packages;
    private readonly DownloadHost m_host;
    private readonly DownloadedPackageTags m_tags;

    public ResPatchManagerTests()
    {
        // The pause test needs a package of which 100,000 bytes can be done with more still to
        // come.
        m_packages = new ChildPackages(m_served.Root, bigFileBytes: 400_000);
        m_host = new DownloadHost(m_served.Root);
        m_tags = new DownloadedPackageTags(m_host.DataPath);
        // Tag 0 counts as installed from the start, so only tags 1 and 2 are left to download.
        m_tags.Add(0);
        ResPatchManager.DOWNLOAD_URLs = [m_host.Server.BaseUrl];

        // One manager per process: one that another test's flow left would run on that test's engine.
        ResPatchManager.DestroyInstance();
        ResPatchManager.Init(m_packages.Catalog, m_tags);
    }

    /// <summary>
    /// Looks the instance up on each use, so it stays right when a test destroys the manager and
    /// makes another. The value is there only between Init and DestroyInstance.
    /// </summary>
    private static ResPatchManager Manager => ResPatchManager.Instance!;

    /// <summary>
    /// The manager goes first because it works on the host, then the host, then the folder it
    /// serves. Clearing the URLs keeps a later test from reaching for a server that has stopped.
    /// </summary>
    public void Dispose()
    {
        ResPatchManager.DestroyInstance();
        ResPatchManager.DOWNLOAD_URLs = null;
        m_host.Dispose();
        m_served.Dispose();
    }

    /// <summary>
    /// Records each callback in a list and not in a flag, so that comparing with [true] proves one
    /// finish and no second.
    /// </summary>
    private sealed class Calls
    {
        public List<bool> Finished { get; } = new();

        public List<(ResDownloadGroupType Type, long Done, long Total)> Progress { get; } = new();

        public void OnFinished(bool ok) => Finished.Add(ok);

        public void OnProgress(ResDownloadGroupType type, long done, long total) => Progress.Add((type, done, total));
    }

    /// <summary>
    /// Reads the record from disk into a new object. Asking m_tags would only show what is in
    /// memory, not what a restart would find.
    /// </summary>
    private bool RecordedTag(int tag)
    {
        var tags = new DownloadedPackageTags(m_host.DataPath);
        tags.Read();
        return tags.Contains(tag);
    }


    /// <summary>
    /// Compares contents byte for byte, so a file that is there but cut short or wrong fails as
    /// well.
    /// </summary>
    private void AssertInstalled(int tag)
    {
        foreach (var (path, data) in m_packages.Files[tag])
        {
            Assert.Equal(data, File.ReadAllBytes(Path.Combine(m_host.DataPath, path)));
        }
    }

    /// <summary>
    /// Asks for both tags at once, so the two downloads also must not mix up their callbacks or
    /// files.
    /// </summary>
    [Fact]
    public void Tags_1_and_2_download_on_demand_with_progress_one_finish_and_the_tag_recorded_before_it()
    {
        var one = new Calls();
        var two = new Calls();
        var recordedInCallback = new List<bool>();
        // Looks at the disk inside the callback: the tag must already be saved when the game hears
        // of the finish, not just soon after.
        Manager.DownloadChildPackage(1, ok => { one.OnFinished(ok); recordedInCallback.Add(RecordedTag(1)); }, one.OnProgress);
        Manager.DownloadChildPackage(2, two.OnFinished, two.OnProgress);
        m_host.Host.RunUntil(() => one.Finished.Count > 0 && two.Finished.Count > 0, TimeSpan.FromSeconds(20));
        // Extra frames give a wrong second finish the chance to show.
        m_host.Patch.Host.Step(3);

        Assert.Equal([true], one.Finished);
        Assert.Equal([true], two.Finished);
        Assert.Equal([true], recordedInCallback);
        Assert.True(Manager.HasDownloadedPkgTag(1) && Manager.HasDownloadedPkgTag(2));
        AssertInstalled(1);
        AssertInstalled(2);
        foreach (var calls in new[] { one, two })
        {
            Assert.Contains(calls.Progress, p => p.Type == ResDownloadGroupType.Download && p.Total > 0);
            // Extraction reports against a fixed total, EXTRACT_BASE, and not against bytes, so
            // the two progress types cannot be added up.
            Assert.All(calls.Progress.Where(p => p.Type == ResDownloadGroupType.Extract), p => Assert.Equal(ResDownloadGroup.EXTRACT_BASE, p.Total));
            Assert.All(calls.Progress, p => Assert.InRange(p.Done, 0, p.Total));
        }

        // The split package came as its volumes; its own archive was never asked for, and no archive stays staged.
        Assert.Empty(m_host.Server.RequestsTo("p2.zip"));
        Assert.NotEmpty(m_host.Server.RequestsTo("p2_1.zip"));
        // The staging folder may be missing altogether, which counts as empty.
        Assert.Empty(Directory.Exists(m_host.StagingPath) ? Directory.GetFiles(m_host.StagingPath) : []);
    }

    [Fact]
    public void A_second_request_while_running_takes_over_the_callbacks_and_an_installed_tag_calls_nothing()
    {
        var first = new Calls();
        var second = new Calls();
        Manager.DownloadChildPackage(1, first.OnFinished, first.OnProgress);
        Manager.DownloadChildPackage(1, second.OnFinished, second.OnProgress);
        m_host.Host.RunUntil(() => second.Finished.Count > 0, TimeSpan.FromSeconds(20));
        m_host.Patch.Host.Step(3);

        // The first caller hears nothing more, not even a failure, once a second request for the
        // same tag has replaced its callbacks.
        Assert.Empty(first.Finished);
        Assert.Empty(first.Progress);
        Assert.Equal([true], second.Finished);
        // A range of bytes=0-0 asks for the first byte only, so such requests are left out; just
        // one real download of the archive may remain.
        Assert.Single(m_host.Server.Requests, r => r.Path.EndsWith("p1.zip", StringComparison.Ordinal) && r.Header("Range") != "bytes=0-0");

        // For an installed tag not even a finish comes. A caller that waits for one has to ask
        // HasDownloadedPkgTag first.
        var again = new Calls();
        Manager.DownloadChildPackage(1, again.OnFinished, again.OnProgress);
        m_host.Patch.Host.Step(5);
        Assert.Empty(again.Finished);
        Assert.Empty(again.Progress);
    }

    [Fact]
    public void Pause_keeps_the_partial_file_and_the_next_download_continues_it()
    {
        // Slows the answer down so that the pause lands in the middle of the file. A standing
        // fault holds for every request until it is set to null.
        m_host.Server.SetStandingFault("p1.zip", TestFault.Drip(256_000));
        var paused = new Calls();
        Manager.DownloadChildPackage(1, paused.OnFinished, paused.OnProgress);
        m_host.Host.RunUntil(() => paused.Progress.Any(p => p.Done > 100_000), TimeSpan.FromSeconds(20));
        Manager.PauseDownloadChildPackage(1);
        // Lets the paused download come to rest before the partial size is read.
        m_host.Patch.Host.Step(10);
        var partial = Manager.GetChildPackageTempDownloadedSize(1);

        // A pause is not a finish: the callback is called neither with true nor with false.
        Assert.Empty(paused.Finished);
        Assert.True(partial > 0 && partial < m_packages.Package(1).Size, "partial " + partial + " of " + m_packages.Package(1).Size);

        m_host.Server.SetStandingFault("p1.zip", null);
        var resumed = new Calls();
        Manager.DownloadChildPackage(1, resumed.OnFinished, resumed.OnProgress);
        m_host.Host.RunUntil(() => resumed.Finished.Count > 0, TimeSpan.FromSeconds(20));

        Assert.Equal([true], resumed.Finished);
        Assert.Empty(paused.Finished);
        // Skips the six characters of "bytes=" and reads up to the dash: "bytes=131072-" gives
        // 131072. A start above 0 proves that the partial file was continued and not fetched again
        // from the beginning.
        Assert.Contains(m_host.Server.RequestsTo("p1.zip"), r => r.Header("Range") is { } range && range.StartsWith("bytes=", StringComparison.Ordinal)
            && long.Parse(range[6..range.IndexOf('-', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture) > 0);
        Assert.Equal(0, Manager.GetChildPackageTempDownloadedSize(1));
        AssertInstalled(1);
    }

    /// <summary>
    /// The first size is that of the archive to download, the second the sum of the unpacked files.
    /// Tag 7 is not in the catalog and gives zeros, not an exception.
    /// </summary>
    [Fact]
    public void Sizes_answer_for_every_listed_tag_and_zero_for_others()
    {
        foreach (var tag in new[] { 0, 1, 2 })
        {
            Manager.GetChildPackageSize(tag, out var size, out var content);
            Assert.Equal(m_packages.Package(tag).Size, size);
            Assert.Equal(m_packages.Files[tag].Sum(f => f.Data.Length), content);
        }

        Manager.GetChildPackageSize(7, out var none, out var noneContent);
        Assert.Equal((0L, 0L), (none, noneContent));
        Assert.Equal([0, 1, 2], Manager.GetValidPackageTags());
        Assert.Equal(0, Manager.GetChildPackageTempDownloadedSize(0));
    }

    [Fact]
    public void Delete_fails_whole_while_a_file_is_in_use_then_removes_files_and_tag()
    {
        var calls = new Calls();
        Manager.DownloadChildPackage(1, calls.OnFinished, calls.OnProgress);
        m_host.Host.RunUntil(() => calls.Finished.Count > 0, TimeSpan.FromSeconds(20));
        var used = Path.Combine(m_host.DataPath, "pkg1/a.ab");

        // The open handle shares reading only, which makes the file count as in use. That has to
        // be found before the first deletion, as the asserts below want every file and the tag
        // still in place.
        using (new FileStream(used, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            Assert.False(Manager.DeleteChildPackage(1));
        }

        Assert.True(Manager.HasDownloadedPkgTag(1));
        AssertInstalled(1);

        Assert.True(Manager.DeleteChildPackage(1));
        Assert.False(Manager.HasDownloadedPkgTag(1));
        Assert.False(RecordedTag(1));
        Assert.All(m_packages.Files[1], f => Assert.False(File.Exists(Path.Combine(m_host.DataPath, f.Path))));
        // Tag 5 is not in the catalog; with nothing to remove, the answer is true.
        Assert.True(Manager.DeleteChildPackage(5));
    }

    [Fact]
    public void Integrity_of_a_listed_tag_is_checked_on_a_worker_with_one_finish()
    {
        var calls = new Calls();
        Manager.DownloadChildPackage(2, calls.OnFinished, calls.OnProgress);
        m_host.Host.RunUntil(() => calls.Finished.Count > 0, TimeSpan.FromSeconds(20));

        // Runs one check to its end and some frames beyond, so a second finish would make the list
        // longer than the one value the callers compare with.
        List<bool> Check(int tag, bool strict)
        {
            var results = new List<bool>();
            var progress = new List<float>();
            Manager.CheckPackageIntegrity(tag, progress.Add, results.Add, strict);
            m_host.Host.RunUntil(() => results.Count > 0, TimeSpan.FromSeconds(20));
            m_host.Patch.Host.Step(3);
            Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
            return results;
        }

        Assert.Equal([true], Check(2, strict: true));
        // Changes the content but leaves the file in place. The loose check still passes and only
        // the strict one notices; a missing file, as below, fails the loose check too.
        File.WriteAllBytes(Path.Combine(m_host.DataPath, "pkg2/d.ab"), TempSandbox.Pattern(900, 99));
        Assert.Equal([true], Check(2, strict: false));
        Assert.Equal([false], Check(2, strict: true));
        File.Delete(Path.Combine(m_host.DataPath, "pkg2/c.ab"));
        Assert.Equal([false], Check(2, strict: false));

        var unknown = new List<bool>();
        // No frame is run before the assert, so for an unknown tag the finish comes within the
        // call itself. Progress may be null.
        Manager.CheckPackageIntegrity(9, null, unknown.Add, true);
        Assert.Equal([false], unknown);
    }

    [Fact]
    public void A_throwing_finish_callback_is_logged_once_and_the_group_is_reused()
    {
        var calls = 0;
        // Counts before it throws, so a callback called again after its exception would show as 2.
        Manager.DownloadChildPackage(1, _ => { calls++; throw new InvalidOperationException("game bug"); }, null);
        m_host.Host.RunUntil(() => calls > 0, TimeSpan.FromSeconds(20));
        m_host.Patch.Host.Step(10);

        Assert.Equal(1, calls);
        // The exception comes after the install, so the tag stays recorded and the next download
        // must work as usual.
        Assert.True(Manager.HasDownloadedPkgTag(1));
        Assert.Contains(m_host.Patch.Sink.Entries, e => e.Message.Contains("game bug", StringComparison.Ordinal));

        var second = new Calls();
        Manager.DownloadChildPackage(2, second.OnFinished, second.OnProgress);
        m_host.Host.RunUntil(() => second.Finished.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal([true], second.Finished);
    }

    [Fact]
    public void A_failed_download_leaves_the_tag_uninstalled_and_may_be_asked_again()
    {
        m_host.Server.SetStandingFault("p1.zip", TestFault.NotFound());
        var failed = new Calls();
        Manager.DownloadChildPackage(1, failed.OnFinished, failed.OnProgress);
        m_host.Host.RunUntil(() => failed.Finished.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal([false], failed.Finished);
        Assert.False(Manager.HasDownloadedPkgTag(1));

        // With the fault gone the same tag is asked for again: a failure must leave nothing behind
        // that blocks or silences the second request.
        m_host.Server.SetStandingFault("p1.zip", null);
        var retried = new Calls();
        Manager.DownloadChildPackage(1, retried.OnFinished, retried.OnProgress);
        m_host.Host.RunUntil(() => retried.Finished.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal([true], retried.Finished);
    }

    [Fact]
    public void Without_urls_a_download_ends_failed_instead_of_waiting()
    {
        // Set after Init has run, so the download has to look at the list as it is now and report
        // a failure; without that the caller would wait for ever.
        ResPatchManager.DOWNLOAD_URLs = null;
        var calls = new Calls();
        Manager.DownloadChildPackage(1, calls.OnFinished, calls.OnProgress);
        m_host.Host.RunUntil(() => calls.Finished.Count > 0, TimeSpan.FromSeconds(20));
        Assert.Equal([false], calls.Finished);
    }

    [Fact]
    public void Clean_deletes_the_installed_top_names_and_the_patch_records()
    {
        var calls = new Calls();
        Manager.DownloadChildPackage(1, calls.OnFinished, calls.OnProgress);
        m_host.Host.RunUntil(() => calls.Finished.Count > 0, TimeSpan.FromSeconds(20));
        // The patch records are written by hand, as no patch flow runs here. The fourth one,
        // record_tags.bin, comes from recording the downloaded tag.
        foreach (var record in new[] { "res_patch_catalog.bin", "res_patch_scene.ab", "app.ver" })
        {
            File.WriteAllText(Path.Combine(m_host.DataPath, record), "x");
        }

        // A name the catalog does not list, so cleaning must leave it alone.
        File.WriteAllText(Path.Combine(m_host.DataPath, "other.txt"), "kept");
        Assert.True(Manager.CleanLocalFiles());

        Assert.False(Directory.Exists(Path.Combine(m_host.DataPath, "pkg1")));
        Assert.False(Directory.Exists(Path.Combine(m_host.DataPath, "bundles")));
        foreach (var record in new[] { "res_patch_catalog.bin", "record_tags.bin", "res_patch_scene.ab", "app.ver" })
        {
            Assert.False(File.Exists(Path.Combine(m_host.DataPath, record)), record);
        }

        Assert.True(File.Exists(Path.Combine(m_host.DataPath, "other.txt")));
    }

    [Fact]
    public void A_hostile_catalog_never_deletes_outside_the_data_folder()
    {
        var sandbox = m_host.Patch.Host.SandboxRoot;
        File.WriteAllText(Path.Combine(sandbox, "bait.txt"), "bait");
        File.WriteAllText(Path.Combine(m_host.DataPath, "inside.ab"), "inside");
        // Entries 0 to 4 lead out of the data folder in different ways: parent steps, an absolute
        // path, backslashes and bare parent folders. Entry 5 is the only proper one. Tag 3 owns
        // the five bad paths, has an archive path that leads out as well, and is listed a second
        // time with the proper file.
        var hostile = new ResPatchCatalog
        {
            ResInfoList =
            [
                new ResInfo { FilePath = "../bait.txt" },
                new ResInfo { FilePath = sandbox + "/bait.txt" },
                new ResInfo { FilePath = "x\\..\\..\\bait.txt" },
                new ResInfo { FilePath = "../" },
                new ResInfo { FilePath = ".." },
                new ResInfo { FilePath = "inside.ab" },
            ],
            ResPkgInfoList =
            [
                new ResPackageInfo { TagIndex = 0, FilePath = "base.zip", ResInfoIndexList = [5] },
                new ResPackageInfo { TagIndex = 3, FilePath = "../p3.zip", ResInfoIndexList = [0, 1, 2, 3, 4] },
                new ResPackageInfo { TagIndex = 3, FilePath = "dup.zip", ResInfoIndexList = [5] },
            ],
        };
        // Marks tag 3 as installed, so that the deletion below really goes through its paths.
        m_tags.Add(3);
        ResPatchManager.DestroyInstance();
        ResPatchManager.Init(hostile, m_tags);
        var before = DownloadHost.Listing(sandbox);

        Assert.Equal([0, 3], Manager.GetValidPackageTags());
        Assert.Contains(m_host.Patch.Sink.Entries, e => e.Message.Contains("listed twice", StringComparison.Ordinal));
        // Zero only if both hold: nothing is staged for tag 3 (0) and its tag is recorded (0). A
        // missing tag would add 1.
        Assert.Equal(0, Manager.GetChildPackageTempDownloadedSize(3) + (Manager.HasDownloadedPkgTag(3) ? 0 : 1));
        Assert.True(Manager.DeleteChildPackage(3));
        Assert.Equal(before.Keys, DownloadHost.Listing(sandbox).Keys);
        // Only the tag record may differ, because the deletion takes tag 3 out of it; every other
        // entry must be as before.
        Assert.Equal(before.Where(e => !e.Key.EndsWith("record_tags.bin", StringComparison.Ordinal)), DownloadHost.Listing(sandbox).Where(e => !e.Key.EndsWith("record_tags.bin", StringComparison.Ordinal)));

        // The deletion above took the tag out, so it is put back to make the cleaning meet the
        // same paths.
        m_tags.Add(3);
        Manager.CleanLocalFiles();
        var after = DownloadHost.Listing(sandbox);
        Assert.Equal("bait", File.ReadAllText(Path.Combine(sandbox, "bait.txt")));
        // inside.ab belongs to tag 0 through entry 5, so the cleaning must still remove it: bad
        // entries do not stop the good ones.
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, "inside.ab")));
        Assert.Empty(after.Keys.Except(before.Keys));
        // Whatever has gone must have been under the data folder; the line before shows that
        // nothing new appeared.
        Assert.All(before.Keys.Except(after.Keys), k => Assert.StartsWith("data", k, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_package_fails_records_no_tag_and_leaves_no_half_written_file()
    {
        var package = m_packages.Package(1);
        var archive = Path.Combine(m_served.Root, package.FilePath);
        var body = File.ReadAllBytes(archive);
        // Damages one byte of the archive. The hash is then taken again from the damaged bytes, so
        // the archive matches its catalog entry and the damage is left for the unpacking to find.
        body[80] ^= 0xFF;
        File.WriteAllBytes(archive, body);
        package.Hash = DownloadHost.Crc(body);
        var calls = new Calls();

        Manager.DownloadChildPackage(1, ok => { calls.OnFinished(ok); Assert.False(RecordedTag(1)); }, calls.OnProgress);
        m_host.Host.RunUntil(() => calls.Finished.Count > 0, TimeSpan.FromSeconds(20));

        Assert.Equal([false], calls.Finished);
        Assert.False(Manager.HasDownloadedPkgTag(1));
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, m_packages.Files[1][0].Path)));
        // After a failed unpacking the archive stays staged, whereas a successful install leaves
        // none.
        Assert.True(File.Exists(Path.Combine(m_host.StagingPath, package.FilePath)));
    }

    [Fact]
    public void Clean_answers_false_when_a_deletion_fails()
    {
        var calls = new Calls();
        Manager.DownloadChildPackage(1, calls.OnFinished, calls.OnProgress);
        m_host.Host.RunUntil(() => calls.Finished.Count > 0, TimeSpan.FromSeconds(20));
        var pinned = Path.Combine(m_host.DataPath, "pkg1/sub/b.ab");
        if (!Undeletable.Pin(pinned))
        {
            return; // an undeletable file needs root
        }

        try
        {
            // One file that will not go is enough for false, yet the cleaning carries on: the tag
            // record must be gone, so that no half-deleted package counts as installed.
            Assert.False(Manager.CleanLocalFiles());
            Assert.False(File.Exists(Path.Combine(m_host.DataPath, "record_tags.bin")));
        }
        finally
        {
            // Runs even when an assert fails, before Dispose takes down the host and its folders.
            Undeletable.Unpin(pinned);
        }
    }
}
