/*
 * Runs DownloadPatchResState, from the player's question through download and extraction, against
 * local servers with the demo builds v1 and v2. The constructor leaves it as the single registered
 * state and lets every host frame step the machine. A test fills Context.PrepareDownloadFiles,
 * enters the state with ChangeState and steps frames until an event, a quit request or an
 * exception shows the outcome. Files pass from the cache folder (partial) through staging
 * (complete) to the data folder (installed), and the tests place or look for files there.
 * Questions are answered by the event recorder, or by the test itself when AutoAnswer is null.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using System.Threading.Tasks;
using DevServer;
using Engine.Native;
using Engine.Storage;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using ResourcesPacker.Tests.Download;
using ResourcesPacker.Tests.Flow;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.StateMachines;

/// <summary>
/// xUnit builds DemoBuilds once for the class but makes a new instance of the class for each test,
/// so server, folders, events and machine start afresh while the builds are shared.
/// </summary>
public sealed class DownloadPatchResStateTests : IClassFixture<DemoBuilds>, IDisposable
{
    private readonly DemoBuilds m_demo;
    private readonly ResPatchCatalog m_oldCatalog;
    private readonly ResPatchCatalog m_newCatalog;
    private readonly DownloadHost m_host;
    private readonly EventRecorder m_events;
    private readonly ResPatchStateMachine m_machine;
    private readonly DownloadPatchResState m_state;

    public DownloadPatchResStateTests(DemoBuilds demo)
    {
        m_demo = demo;
        m_oldCatalog = ReadCatalog("v1");
        m_newCatalog = ReadCatalog("v2");
        m_host = new DownloadHost(Path.Combine(demo.CdnRoot("v2"), ConstValue.RESOURCE_SERVER_PATH));
        ResPatchEventSystem.Init();
        // With AutoAnswer set, the recorder confirms each question by itself. Tests that must
        // change something while a question is open set it to null and call the answer action from
        // the event.
        m_events = new EventRecorder(ResPatchEventSystem.Instance!) { AutoAnswer = AlertResultType.Confirm };

        // The state alone: where it goes next shows in the events, and no other state runs.
        m_machine = new ResPatchStateMachine();
        m_machine.Dispose();
        m_state = new DownloadPatchResState(m_machine, 0.5f, 1f);
        m_machine.RegisterState(m_state);
        m_machine.Context.ResPatchURLs = [m_host.Server.BaseUrl];
        m_machine.Context.DownloadedPkgTags = new DownloadedPackageTags(m_host.DataPath);
        // Whatever steps the host also steps the machine by 1/60 s, so RunUntil and Step drive the
        // state without further calls.
        m_host.Host.AddObserver(new FrameAction(() => m_machine.OnUpdate(1f / 60)));
    }

    /// <summary>
    /// The machine goes first, while the event system and the host it works with still exist.
    /// </summary>
    public void Dispose()
    {
        m_machine.Dispose();
        ResPatchEventSystem.DestroyInstance();
        m_host.Dispose();
    }

    private ResPatchContext Context => m_machine.Context;

    // Read fresh for each test, so a test may change its records.
    private ResPatchCatalog ReadCatalog(string version) => ResPatchCatalog.FromBytes(File.ReadAllBytes(m_demo.CatalogFile(version)));

    /// <summary>
    /// No next state is registered, so leaving is read from the exit event of this state and not
    /// from the machine's state type.
    /// </summary>
    private bool Left => m_events.Events.Any(e => e.State == ResPatchStateType.DownloadPatchResState && e.Op == OperationType.ExistState);

    private bool Quit => ((AppLifetime)m_host.Patch.Runtime.Services.Lifetime).QuitRequested;

    /// <summary>
    /// The query is lazy: each use walks the events recorded so far, which is why it works inside a
    /// RunUntil condition.
    /// </summary>
    private IEnumerable<EventParameter> Of(OperationType op) => m_events.Events.Where(e => e.Op == op).Select(e => e.P1);

    // Steps frames (the state's with each) until the state raises to the driver, and hands back what it raised.
    private InvalidOperationException StepUntilRaised() =>
        Assert.IsType<InvalidOperationException>(Record.Exception(() => m_host.Host.RunFor(TimeSpan.FromSeconds(30))));

    /// <summary>
    /// A timeout, or an exception thrown by the state in a frame, becomes a failed assertion that
    /// lists the operations seen so far, which shows how far the flow got.
    /// </summary>
    private void RunUntil(Func<bool> condition)
    {
        var timedOut = Record.Exception(() => m_host.Host.RunUntil(condition, TimeSpan.FromSeconds(30)));
        Assert.True(timedOut is null, timedOut?.Message + " Events: " + string.Join(",", m_events.Events.Select(e => e.Op)));
    }

    // Version 1 as the app package unpacks it, then the files the version diff picks for version 2.
    private async Task InstallVersion1AndDiff()
    {
        // The app package has to be mounted before the file list is initialised, since the list
        // and the extraction read from it.
        AppPackage.Mount(m_host.Patch.Runtime, m_demo.AppPackage);
        var list = new ParentFileList();
        list.Init();
        Assert.True(list.Valid);
        // Extract hands its result to a callback; the completion source makes it awaitable. Null
        // means success, other text is the error.
        var done = new TaskCompletionSource<string?>();
        await new ExtractStreamingAssetsHelper().Extract(list, null, done.SetResult);
        Assert.Null(await done.Task);
        // Diff adds the files to fetch to the list passed last and returns the state to enter. The
        // assertions below make sure there is really something to download.
        var next = ResPatchDiff.Diff(m_oldCatalog, m_newCatalog, Context.DownloadedPkgTags, [], Context.PrepareDownloadFiles);
        Assert.Equal(ResPatchStateType.DownloadPatchResState, next);
        Assert.NotEmpty(Context.PrepareDownloadFiles);
    }

    /// <summary>
    /// Finds the package of the tag in the new catalog, resolves its file list and compares the
    /// CRC-32 of each installed file with the catalog, so a file left from version 1 fails even
    /// though it exists. Single raises if the tag is missing or occurs twice.
    /// </summary>
    private void AssertTagInstalled(int tag)
    {
        var package = m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == tag);
        package.PrepareResInfoList(m_newCatalog);
        foreach (var file in package.ResInfoList!)
        {
            var path = Path.Combine(m_host.DataPath, file.FilePath);
            Assert.True(File.Exists(path), file.FilePath);
            Assert.Equal(file.Hash, Utils.GetFileCrc32(path));
        }
    }

    /// <summary>
    /// A staging folder that does not exist counts as empty.
    /// </summary>
    private void AssertNothingStaged() =>
        Assert.Empty(Directory.Exists(m_host.StagingPath) ? Directory.GetFiles(m_host.StagingPath, "*", SearchOption.AllDirectories) : []);

    [Fact]
    public async Task Patches_version_1_to_2_from_the_dev_server()
    {
        await InstallVersion1AndDiff();
        // This server serves the whole CDN root, so the resource path is added to its address; the
        // server of m_host is rooted in that folder already.
        using var dev = DevServerHost.Start(new DevServerOptions { CdnRoot = m_demo.CdnRoot("v2") });
        Context.ResPatchURLs = [dev.BaseUrl + ConstValue.RESOURCE_SERVER_PATH];

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Left);

        AssertTagInstalled(0);
        AssertNothingStaged();
        var asked = Assert.Single(Of(OperationType.DownloadUpdateRes));
        // Nothing is cached or staged yet, so the question must name the full sum of the sizes.
        // The cast to long keeps the sum of the uint sizes from being limited to 32 bits.
        Assert.Equal(Context.PrepareDownloadFiles.Sum(f => (long)f.Size), asked.LongValue);
        Assert.All(Of(OperationType.DownloadProgressChanged), p => Assert.InRange(p.LongValue, 0, asked.LongValue));
        // On leaving, the state lets go of its downloader.
        Assert.Null(m_state.Downloader);
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public async Task Patches_version_1_to_2_from_nginx_falling_over_from_a_dead_mirror()
    {
        await InstallVersion1AndDiff();
        using var nginx = NginxServer.Start(m_demo.CdnRoot("v2"));
        // Nothing is expected to listen on port 1, so the first address fails and the files have
        // to come from the second.
        Context.ResPatchURLs = ["http://127.0.0.1:1/dead", nginx.Url(ConstValue.RESOURCE_SERVER_PATH)];

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Left);

        AssertTagInstalled(0);
        AssertNothingStaged();
        // Falling over to another mirror is handled inside the download and must not reach the
        // player as an error.
        Assert.Empty(Of(OperationType.HasError));
    }

    [Fact]
    public void Child_packages_come_as_volumes_plain_files_from_Total_and_custom_urls_unchanged()
    {
        var catalog = m_newCatalog;
        var art = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 1);
        var levels = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        // Without volumes the request checks below would prove nothing about them.
        Assert.NotEmpty(art.ResPkgVolumeInfoList!);
        levels.PrepareResInfoList(catalog);
        var plain = levels.ResInfoList![0];
        var custom = catalog.ResCompressedFileInfoList![0];
        // The custom address is complete in itself, while the first base address is dead. The
        // plain file therefore needs the second base address, and the custom file must be
        // requested at its own path.
        custom.CustomURLs = [m_host.Server.Url(custom.FilePath)];
        Context.ResPatchURLs = ["http://127.0.0.1:1/dead-for-custom", m_host.Server.BaseUrl];
        Context.PrepareDownloadFiles.AddRange([art, plain, custom]);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Left);

        AssertTagInstalled(1);
        Assert.Equal(plain.Hash, Utils.GetFileCrc32(Path.Combine(m_host.DataPath, plain.FilePath)));
        // A package with volumes is fetched volume by volume, so its whole archive is not
        // requested.
        Assert.Empty(m_host.Server.RequestsTo(art.FilePath));
        Assert.All(art.ResPkgVolumeInfoList!, v => Assert.NotEmpty(m_host.Server.RequestsTo(v.FilePath)));
        // A file fetched singly lies under Total/ on the server but is installed at its own path
        // without that prefix.
        Assert.NotEmpty(m_host.Server.RequestsTo("Total/" + plain.FilePath));
        Assert.NotEmpty(m_host.Server.RequestsTo(custom.FilePath));

        // Two or more archives: the extraction reports 0..1 on the progress scale, rising.
        var extracting = m_events.Events.SkipWhile(e => e.Op != OperationType.ExtractAfterDownloaded)
            .Where(e => e.Op == OperationType.ProgressChanged).Select(e => e.P1.DoubleValue).ToList();
        Assert.NotEmpty(extracting);
        Assert.All(extracting, p => Assert.InRange(p, 0, 1));
        // Comparing with the sorted list proves that progress does not fall; equal neighbours are
        // allowed.
        Assert.Equal(extracting.OrderBy(p => p), extracting);
        AssertNothingStaged();
    }

    [Fact]
    public void Cancel_quits_and_fetches_nothing()
    {
        // The recorder now answers the question with Cancel, which the state must turn into a quit
        // request.
        m_events.AutoAnswer = AlertResultType.Cancel;
        Context.PrepareDownloadFiles.Add(m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 2));

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Quit);

        // The question was asked once, and the refusal did not bring it up again.
        Assert.Single(Of(OperationType.DownloadUpdateRes));
        Assert.DoesNotContain(m_host.Server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
    }

    [Fact]
    public void Missing_files_ask_with_their_own_question()
    {
        // The download type decides which question is shown; the download and the installation
        // after it are the same.
        Context.DownloadType = ResPatchContext.DownloadFileType.DownloadMissFile;
        Context.PrepareDownloadFiles.Add(m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 2));

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Left);

        Assert.Single(Of(OperationType.DownloadMissRes));
        Assert.Empty(Of(OperationType.DownloadUpdateRes));
        AssertTagInstalled(2);
    }

    [Fact]
    public void Failed_files_are_offered_again_and_the_retry_fetches_only_them()
    {
        var catalog = m_newCatalog;
        var levels = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        var art = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 1);
        // A standing fault answers every request for the path until it is removed, so the engine's
        // own retries fail too and the error reaches the player.
        m_host.Server.SetStandingFault(levels.FilePath, TestFault.NotFound());
        // Without an automatic answer the error dialog stays open until the test has repaired the
        // server.
        m_events.AutoAnswer = null;
        Context.PrepareDownloadFiles.AddRange([levels, art]);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Of(OperationType.DownloadUpdateRes).Any());
        m_events.Events.Last(e => e.Op == OperationType.DownloadUpdateRes).P2.AlterActionValue!(AlertResultType.Confirm);
        RunUntil(() => Of(OperationType.HasError).Any());
        // The other package has arrived, but the extraction step is not announced while a file is
        // still missing.
        Assert.Empty(Of(OperationType.ExtractAfterDownloaded));

        // The order matters: the fault is lifted and the log emptied before the retry is
        // confirmed, so the log holds nothing but requests of the retry.
        m_host.Server.SetStandingFault(levels.FilePath, null);
        m_host.Server.ClearLog();
        m_events.Events.Last(e => e.Op == OperationType.HasError).P2.AlterActionValue!(AlertResultType.Confirm);
        RunUntil(() => Left);

        Assert.NotEmpty(m_host.Server.RequestsTo(levels.FilePath));
        // The volumes that arrived in the first round are kept and not requested again.
        Assert.All(art.ResPkgVolumeInfoList!, v => Assert.Empty(m_host.Server.RequestsTo(v.FilePath)));
        AssertTagInstalled(1);
        AssertTagInstalled(2);
    }

    [Fact]
    public void Too_little_disk_shows_the_peak_need_and_fetches_nothing()
    {
        var catalog = m_newCatalog;
        var levels = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        var plain = catalog.ResInfoList![0];
        Context.PrepareDownloadFiles.AddRange([levels, plain]);
        ((FixedFreeStorage)m_host.Patch.Runtime.Services.FreeStorage).FreeMiB = 0;

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Of(OperationType.DiskSpaceFull).Any());
        // A few more frames give a late question or download the chance to show up before the
        // checks.
        m_host.Patch.Host.Step(5);

        // What is left to fetch, what the package extracts to, and the engine's headroom for the largest file.
        var expected = (long)levels.Size + plain.Size + levels.RawSize + Math.Max(levels.Size, plain.Size);
        // For example, with an archive of 100 that extracts to 300 and a plain file of 10, the
        // need is 100 + 10 + 300 + 100 = 510. The plain file has no extracted share because it is
        // stored as it comes.
        Assert.Equal(expected, Assert.Single(Of(OperationType.DiskSpaceFull)).LongValue);
        Assert.Equal(expected, m_state.DiskRequirement);
        Assert.Empty(Of(OperationType.DownloadUpdateRes));
        // Requests for the single byte 0-0 are probes and are allowed; any other GET would be a
        // real download.
        Assert.DoesNotContain(m_host.Server.Requests, r => r.Method == "GET" && r.Header("Range") != "bytes=0-0");
        // The state stays where it is with the dialog open, so the flow does not go on with files
        // missing.
        Assert.False(Left);
    }

    [Fact]
    public void Files_fetched_before_a_crash_are_extracted_without_a_question()
    {
        var catalog = m_newCatalog;
        var levels = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        var source = Path.Combine(m_host.Server.RootFolder!, levels.FilePath);
        var staged = Path.Combine(m_host.StagingPath, levels.FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        // A complete archive at its relative path in staging is what a finished download leaves
        // behind. Its CRC-32 matches the catalog, so it is accepted without a request.
        File.Copy(source, staged);
        Context.PrepareDownloadFiles.Add(levels);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Left);

        Assert.Empty(Of(OperationType.DownloadUpdateRes));
        // The flow skips the question but still announces the extraction.
        Assert.Single(Of(OperationType.ExtractAfterDownloaded));
        Assert.DoesNotContain(m_host.Server.Requests, r => r.Path.EndsWith(".zip", StringComparison.Ordinal));
        AssertTagInstalled(2);
    }

    [Fact]
    public void A_partial_download_is_continued_and_only_the_rest_is_asked_for()
    {
        var catalog = m_newCatalog;
        var levels = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        var body = File.ReadAllBytes(Path.Combine(m_host.Server.RootFolder!, levels.FilePath));
        // Integer division rounds down: of 1001 bytes 500 are cached and 501 remain to be asked
        // for.
        var half = body.Length / 2;
        // Unfinished downloads lie in the cache folder; a file placed in staging would be taken
        // for a complete one.
        var partial = Path.Combine(m_host.CachePath, levels.FilePath);
        Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
        File.WriteAllBytes(partial, body[..half]);
        Context.PrepareDownloadFiles.Add(levels);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Left);

        Assert.Equal(body.Length - half, Assert.Single(Of(OperationType.DownloadUpdateRes)).LongValue);
        Assert.Equal(half, m_state.HasDownloadedSize);
        // The one-byte probes are left out, so what remains are the requests that carry the body.
        var fetched = m_host.Server.RequestsTo(levels.FilePath).Where(r => r.Header("Range") != "bytes=0-0").ToList();
        Assert.NotEmpty(fetched);
        // The range starts at the first missing byte and is open at the end: with 500 bytes cached
        // it reads bytes=500-.
        Assert.All(fetched, r => Assert.Equal("bytes=" + half + "-", r.Header("Range")));
        AssertTagInstalled(2);
    }

    [Fact]
    public void Nothing_to_fetch_passes_on_in_the_same_call()
    {
        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        // No frame has been stepped, so the state must have left inside ChangeState itself.
        Assert.True(Left);
        Assert.Empty(m_host.Server.Requests);
    }

    [Fact]
    public void A_damaged_archive_halts_the_flow_and_leaves_no_half_written_file()
    {
        var catalog = m_newCatalog;
        var levels = catalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        levels.PrepareResInfoList(catalog);

        // The archive's stored data is damaged after its directory was written; the catalog's CRC-32 is of the damaged bytes.
        var body = File.ReadAllBytes(Path.Combine(m_host.Server.RootFolder!, levels.FilePath));
        // Inverting one byte keeps the length, so the size in the catalog still fits.
        body[60] ^= 0xFF;
        m_host.Server.AddBody(levels.FilePath, body);
        // With the hash of the damaged bytes the archive passes the download check, and the fault
        // comes to light in the extraction.
        levels.Hash = DownloadHost.Crc(body);
        Context.PrepareDownloadFiles.Add(levels);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        Assert.Equal("extract downloaded files error", StepUntilRaised().Message);
        Assert.False(Left);
        // The archive itself stays in staging; just the output of the failed entry is removed.
        Assert.True(File.Exists(Path.Combine(m_host.StagingPath, levels.FilePath)));
        var first = levels.ResInfoList![0].FilePath;
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, first)), "a damaged entry must not stay half-written");
    }

    /// <summary>An archive that expands far past the extracted size its catalog declares (0 included) is refused before it writes.</summary>
    [Theory]
    [InlineData(0u)]
    [InlineData(4096u)]
    public void A_bomb_archive_is_refused_before_it_fills_the_disk(uint declaredRawSize)
    {
        var levels = m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        levels.PrepareResInfoList(m_newCatalog);
        var bomb = Path.Combine(m_host.Patch.Host.SandboxRoot, "bomb.zip");
        // 32 MiB of zeros shrink to well under 1 MiB, which the assertion on the body length
        // confirms.
        Fixtures.WriteZip(bomb, ("bomb/zeros.bin", new byte[32 << 20]));
        var body = File.ReadAllBytes(bomb);
        Assert.True(body.Length < 1 << 20, body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m_host.Server.AddBody(levels.FilePath, body);
        // Size and hash describe the archive truthfully, so it downloads normally and the declared
        // extracted size is the one value that does not fit.
        levels.Size = (uint)body.Length;
        levels.Hash = DownloadHost.Crc(body);
        levels.RawSize = declaredRawSize;
        Context.PrepareDownloadFiles.Add(levels);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        Assert.Equal("extract downloaded files error", StepUntilRaised().Message);
        // Not even the folder of the entry exists, so the refusal came before anything was
        // written.
        Assert.False(Directory.Exists(Path.Combine(m_host.DataPath, "bomb")));
    }

    [Fact]
    public void The_frame_step_allocates_nothing_while_it_waits_on_a_download()
    {
        var levels = m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        // A stalled answer keeps the state in Downloading for as long as the measurement takes.
        m_host.Server.SetStandingFault(levels.FilePath, TestFault.Stall());

        // The stalled attempt must not time out and retry inside the measured frames.
        XDownloadSystem.DownloadSystem.IdleTimeoutSeconds = 600;
        Context.PrepareDownloadFiles.Add(levels);
        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => m_state.State == DownloadPatchResState.DownloadStateType.Downloading);
        // The engine's cache check runs on a worker: measure once the request is out, not while it may still start.
        var engine = ((ResourcesPacker.Download.ResDownloader)m_state.Downloader!).DownloadSystem!;
        // The engine knows a download by its target path: the first volume if the package has
        // volumes, otherwise the archive.
        var staged = Path.Combine(m_host.StagingPath, levels.ResPkgVolumeInfoList is { Count: > 0 } volumes ? volumes[0].FilePath : levels.FilePath);
        RunUntil(() => engine.GetRunningState(staged)?.StateType is XDownloadSystem.DownloadState.DownloadStateType.Downloading
            or XDownloadSystem.DownloadState.DownloadStateType.GetDownloadHeaderResponse);
        // Further frames let the work that follows the start of the request settle before anything
        // is counted.
        m_host.Patch.Host.Step(30);
        // The recorder's list grows as it records; a counting listener shows the state's own frame.
        var reports = 0;
        // Clean removes the recorder's listener as well, so from here on m_events, and with it
        // Left, sees nothing new.
        ResPatchEventSystem.Instance!.Clean();
        ResPatchEventSystem.Instance.RegisterEvent((_, op, _, _, _) => reports += op == OperationType.DownloadProgressChanged ? 1 : 0);
        // One second of frames beforehand gets first-call compilation and the first reports out of
        // the measurement.
        for (var i = 0; i < 60; i++)
        {
            m_machine.OnUpdate(1f / 60);
        }

        reports = 0;
        // The counter covers the calling thread alone, so allocations on download workers do not
        // disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            m_machine.OnUpdate(1f / 60);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, allocated + " bytes in 120 frames");
        // 120 frames of 1/60 s make 2 s; four reports mean one every 0.5 s, the first interval
        // given to the state's constructor. The count also shows that the measured frames did real
        // work.
        Assert.Equal(4, reports);
    }

    [Fact]
    public void The_frame_step_allocates_nothing_while_it_extracts()
    {
        // Many small entries keep the worker busy for many frames; the archive was fetched before a crash.
        var entries = Enumerable.Range(0, 3000).Select(i => ("many/" + i + ".txt", (byte[]?)Fixtures.Text("entry " + i))).ToArray();
        // Written straight into staging with a matching size and hash, the archive needs no
        // download and the state goes directly to extracting.
        var staged = Path.Combine(m_host.StagingPath, "compressed/many.zip");
        Fixtures.WriteZip(staged, entries);
        var body = File.ReadAllBytes(staged);
        Context.PrepareDownloadFiles.Add(new ResCompressedFileInfo
        {
            FilePath = "compressed/many.zip", Size = (uint)body.Length, RawSize = (uint)entries.Sum(e => e.Item2!.Length),
            Hash = DownloadHost.Crc(body), IsCompressed = true,
        });
        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => m_state.State == DownloadPatchResState.DownloadStateType.Extracting);

        // The recorder's list grows as it records; counting listeners show the state's own frame.
        var reports = 0;
        // The recorder is cut off below, so leaving has to be noticed by this listener instead of
        // Left.
        var left = false;
        ResPatchEventSystem.Instance!.Clean();
        ResPatchEventSystem.Instance.RegisterEvent((_, op, _, _, _) =>
        {
            reports += op == OperationType.ProgressChanged ? 1 : 0;
            left |= op == OperationType.ExistState;
        });

        // Each frame alone, counted only while it stays extracting and after the first few (first calls compile).
        var steady = 0;
        var extracting = 0;
        while (m_state.State == DownloadPatchResState.DownloadStateType.Extracting)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            m_machine.OnUpdate(1f / 60);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // The state is checked again after the step because the frame that ends the extraction
            // does more than a steady one and may allocate.
            if (++extracting > 3 && m_state.State == DownloadPatchResState.DownloadStateType.Extracting)
            {
                Assert.True(allocated == 0, allocated + " bytes in extracting frame " + extracting);
                steady++;
            }

            // The loop steps the machine directly, without the host, so a short sleep gives the
            // extraction worker time to get on.
            Thread.Sleep(1);
        }

        // If the extraction ended too quickly, hardly any frame would have been measured and the
        // test would prove nothing.
        Assert.True(steady >= 10, steady + " steady frames");
        // While extracting, progress is reported at least once per steady frame, so the frames
        // without allocation include the reporting.
        Assert.True(reports >= steady);
        RunUntil(() => left);
        // The last entry shows that the worker got through the whole archive.
        Assert.Equal(Fixtures.Text("entry 2999"), File.ReadAllBytes(Path.Combine(m_host.DataPath, "many/2999.txt")));
    }

    [Fact]
    public void A_disk_that_fills_after_the_question_ends_in_the_disk_full_dialog_not_a_retry()
    {
        var levels = m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        Context.PrepareDownloadFiles.Add(levels);
        // The question has to stay open while the free space is taken away, so the test answers it
        // itself.
        m_events.AutoAnswer = null;

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Of(OperationType.DownloadUpdateRes).Any());
        ((FixedFreeStorage)m_host.Patch.Runtime.Services.FreeStorage).FreeMiB = 0;
        // The space was enough when the question was raised and is gone when it is confirmed, so
        // the shortage is met during the download.
        m_events.Events.Last(e => e.Op == OperationType.DownloadUpdateRes).P2.AlterActionValue!(AlertResultType.Confirm);
        RunUntil(() => Of(OperationType.DiskSpaceFull).Any());

        // A retry cannot succeed on a full disk, so the error dialog that offers one must not
        // appear.
        Assert.Empty(Of(OperationType.HasError));
        Assert.Equal(m_state.DiskRequirement, Of(OperationType.DiskSpaceFull).Single().LongValue);
        Assert.False(Directory.Exists(Path.Combine(m_host.DataPath, "bundles", "levels")));
    }

    [Fact]
    public void The_app_setting_runs_the_patch_on_the_worker_thread_state()
    {
        // The setting has to be in place before the state is entered and builds its downloader.
        m_host.Patch.Runtime.App.Settings[ResourcesPacker.Download.PatchDownloadSettings.DOWNLOAD_STATE_SETTING] = "thread";
        var art = m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 1);
        var first = art.ResPkgVolumeInfoList![0];
        // The stall keeps the first volume running long enough to look at the type of its download
        // state.
        m_host.Server.SetStandingFault(first.FilePath, TestFault.Stall());
        Context.PrepareDownloadFiles.Add(art);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => m_state.State == DownloadPatchResState.DownloadStateType.Downloading);
        var engine = ((ResourcesPacker.Download.ResDownloader)m_state.Downloader!).DownloadSystem!;
        var savedPath = Path.Combine(m_host.StagingPath, first.FilePath);
        RunUntil(() => engine.GetRunningState(savedPath) is not null);
        // IsType demands exactly this class, so another kind of download state fails even if it
        // behaves the same.
        Assert.IsType<XDownloadSystem.DownloadState.ThreadDownloadState>(engine.GetRunningState(savedPath));

        // With the stall lifted the download can finish, which proves that the worker thread state
        // also installs the package correctly.
        m_host.Server.SetStandingFault(first.FilePath, null);
        m_host.Patch.Runtime.App.Settings.Remove(ResourcesPacker.Download.PatchDownloadSettings.DOWNLOAD_STATE_SETTING);
        RunUntil(() => Left);
        AssertTagInstalled(1);
    }

    [Fact]
    public void A_disk_that_fills_while_extracting_ends_in_the_disk_full_dialog_with_nothing_half_written()
    {
        using var disk = SmallDisk.TryCreate(m_host.Patch.Host.SandboxRoot, 256);
        if (disk is null)
        {
            return; // mounting needs root
        }

        var zip = Path.Combine(m_host.Patch.Host.SandboxRoot, "big.zip");
        // The first entry fits on the small disk and the second, of 1 MiB, does not, so the disk
        // fills in the middle of the extraction.
        Fixtures.WriteZip(zip, ("fits.txt", Fixtures.Text("ok")), ("big.bin", TempSandbox.Pattern(1 << 20, 3)));
        var body = File.ReadAllBytes(zip);
        m_host.Server.AddBody("compressed/big.zip", body);
        // RawSize is the true total, 1,048,576 bytes plus the 2 of "ok", so the archive is not
        // refused for its declared size.
        var archive = new ResCompressedFileInfo
        {
            FilePath = "compressed/big.zip", Size = (uint)body.Length, RawSize = (1 << 20) + 2, Hash = DownloadHost.Crc(body), IsCompressed = true,
        };
        Context.PrepareDownloadFiles.Add(archive);
        // Just the target of the extraction moves to the small disk; staging stays in the host's
        // folder, so the download itself has room.
        m_machine.PersistentDataPath = disk.Root;

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        RunUntil(() => Of(OperationType.DiskSpaceFull).Any());

        // The dialog names the space the archive needs when extracted, since the download is
        // already done.
        Assert.Equal(archive.RawSize, Of(OperationType.DiskSpaceFull).Single().LongValue);
        Assert.False(File.Exists(Path.Combine(disk.Root, "big.bin")));
        Assert.True(File.Exists(Path.Combine(m_host.StagingPath, archive.FilePath)), "the archive stays for the next start");
        Assert.False(Left);
    }

    [Fact]
    public void An_archive_is_extracted_while_the_other_files_still_download()
    {
        var levels = m_newCatalog.ResPkgInfoList!.Single(p => p.TagIndex == 2);
        levels.PrepareResInfoList(m_newCatalog);
        // The file must not belong to the package, or the archive could install it while its own
        // download is stalled.
        var plain = m_newCatalog.ResInfoList!.First(f => !levels.ResInfoList!.Contains(f));
        m_host.Server.SetStandingFault("Total/" + plain.FilePath, TestFault.Stall());
        Context.PrepareDownloadFiles.AddRange([plain, levels]);
        var first = Path.Combine(m_host.DataPath, levels.ResInfoList![0].FilePath);

        m_machine.ChangeState(ResPatchStateType.DownloadPatchResState);
        // The archive disappears from staging after it is extracted, so both conditions together
        // mean that it is finished and not just begun.
        RunUntil(() => File.Exists(first) && !File.Exists(Path.Combine(m_host.StagingPath, levels.FilePath)));
        Assert.Equal(DownloadPatchResState.DownloadStateType.Downloading, m_state.State);
        // The separate extraction step is announced after the downloads; an archive extracted
        // alongside them does not raise it.
        Assert.Empty(Of(OperationType.ExtractAfterDownloaded));

        // Lifting the stall lets the last file arrive, and the state can leave with both the
        // package and the plain file installed.
        m_host.Server.SetStandingFault("Total/" + plain.FilePath, null);
        RunUntil(() => Left);
        AssertTagInstalled(2);
        Assert.Equal(plain.Hash, Utils.GetFileCrc32(Path.Combine(m_host.DataPath, plain.FilePath)));
    }
}
