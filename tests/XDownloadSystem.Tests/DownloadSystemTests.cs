/*
 * Runs DownloadSystem one frame at a time against a scripted test server and checks what it
 * starts, reports and leaves on disk. Most tests queue parameters on the fixture's own system,
 * attach a DownloadOutcome to each before queueing it, step the host, then compare the recorded
 * results and the running and waiting counts. Queueing starts nothing by itself: starts and cancel
 * reports come in later frames, so the number of steps between calls is part of what is tested.
 * Faults that stall or drip the body hold a transfer open while a test acts on it. A few tests use
 * the process-wide instance instead, and one fetches its files from nginx.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Native;
using Engine.Testing;
using XDownloadSystem.DownloadState;

namespace XDownloadSystem.Tests;

/// <summary>
/// The limits and timeouts set here are static members of DownloadSystem, so they hold for the
/// whole process and not for one instance. Tests that need other values set them after building the
/// fixture and before the first frame.
/// </summary>
public sealed class DownloadSystemTests
{
    /// <summary>
    /// Queues downloads that start but do not finish by themselves, so a test can count slots
    /// without racing the network. The list keeps queue order, which lets callers treat the first
    /// entries as the running ones and the later ones as waiting.
    /// </summary>
    private static List<(DownloadParameter Parameter, DownloadOutcome Outcome)> QueueStalled(DownloadFixture f, int count)
    {
        var list = new List<(DownloadParameter, DownloadOutcome)>();
        for (var i = 0; i < count; i++)
        {
            var name = "s" + i + ".bin";
            var body = TempSandbox.Pattern(10_000, i);
            f.Server.AddBody(name, body);
            // The stall comes second in the fault list, behind a pass.
            f.Server.AddFault(name, DownloadFixture.Pass, TestFault.Stall());
            var p = f.Request(name, body);
            list.Add((p, new DownloadOutcome(p)));
            f.System.Download(p);
        }

        return list;
    }

    /// <summary>
    /// A limit of 0 is a valid setting and is taken over. In the last row neither "fast" nor "-1"
    /// is usable, so both values stay at the 1024 and 30 set just before construction.
    /// </summary>
    [Theory]
    [InlineData("2048", "12.5", 2048, 12.5f)]
    [InlineData("0", "30", 0, 30f)]
    [InlineData("fast", "-1", 1024, 30f)]
    public void The_low_speed_limit_comes_from_the_app_settings_when_they_set_it(string limit, string time, long bytes, float seconds)
    {
        var app = new Engine.Storage.AppInfo();
        app.Settings[DownloadSystem.LOW_SPEED_LIMIT_SETTING] = limit;
        app.Settings[DownloadSystem.LOW_SPEED_TIME_SETTING] = time;
        using var host = new Engine.Hosting.HeadlessHost(app: app);
        // The host carrying these app settings has to be current before the constructor runs,
        // because the constructor is what reads them.
        host.Runtime.MakeCurrent();
        // Both values are static, so they are put back even when the assertion throws; otherwise
        // they would leak into other tests.
        var saved = (DownloadSystem.LowSpeedLimitBytesPerSecond, DownloadSystem.LowSpeedTimeSeconds);
        try
        {
            DownloadSystem.LowSpeedLimitBytesPerSecond = 1024;
            DownloadSystem.LowSpeedTimeSeconds = 30f;
            using var system = new DownloadSystem();
            Assert.Equal((bytes, seconds), (DownloadSystem.LowSpeedLimitBytesPerSecond, DownloadSystem.LowSpeedTimeSeconds));
        }
        finally
        {
            (DownloadSystem.LowSpeedLimitBytesPerSecond, DownloadSystem.LowSpeedTimeSeconds) = saved;
        }
    }

    /// <summary>
    /// With 12 queued, the first frame starts 5 and leaves 7. After one cancel the next frame both
    /// reports it and starts a replacement, giving 5 running and 12 - 5 - 1 = 6 waiting.
    /// </summary>
    [Fact]
    public void At_most_five_start_and_a_slot_refills_in_the_frame_a_download_finishes()
    {
        using var f = new DownloadFixture();
        // Far longer than the test takes, so that no stalled download times out and frees a slot
        // by itself.
        DownloadSystem.IdleTimeoutSeconds = 30;
        var all = QueueStalled(f, 12);
        Assert.False(f.System.IsDownloading);

        f.Host.Step();
        Assert.Equal(5, f.System.RunningCount);
        Assert.Equal(7, f.System.WaitingCount);
        for (var i = 0; i < 10; i++)
        {
            // Further frames must not start more: the five stalled downloads still hold all the
            // slots.
            f.Host.Step();
        }

        Assert.Equal(5, f.System.RunningCount);
        f.System.CancelDownload(all[0].Parameter.SavedPath);
        f.Host.Step();
        Assert.Single(all[0].Outcome.Finished);
        Assert.Equal(5, f.System.RunningCount);
        Assert.Equal(6, f.System.WaitingCount);
    }

    /// <summary>
    /// Two separate caps apply: MaxDownloadCount limits how many run, and a fixed five limits how
    /// many start in one frame. With room for 10, the 12 requests go 5 running after one frame,
    /// then 10 with 2 still waiting.
    /// </summary>
    [Fact]
    public void With_a_higher_limit_still_five_start_per_frame()
    {
        using var f = new DownloadFixture();
        DownloadSystem.MaxDownloadCount = 10;
        DownloadSystem.IdleTimeoutSeconds = 30;
        QueueStalled(f, 12);
        f.Host.Step();
        Assert.Equal(5, f.System.RunningCount);
        f.Host.Step();
        Assert.Equal(10, f.System.RunningCount);
        Assert.Equal(2, f.System.WaitingCount);
    }

    [Fact]
    public void Not_enough_storage_fails_before_any_request_and_uses_no_slot()
    {
        using var f = new DownloadFixture();
        // Set before anything is queued, since the space check is made in the frame that would
        // start the download.
        f.Host.Runtime.Services.FreeStorage = new FixedFreeStorage(2);
        var big = f.Request("big.bin", new byte[1_048_576]);
        var small = f.Request("small.bin", new byte[100]);
        f.Server.AddBody("small.bin", new byte[100]);
        var bigOutcome = new DownloadOutcome(big);
        var smallOutcome = new DownloadOutcome(small);
        f.System.Download(big);
        f.System.Download(small);
        f.Host.Step();

        Assert.Equal(new[] { (ErrorCode.DiskSpaceFull, (string?)ErrorDefine.DISK_SPACE_FULL) }, bigOutcome.Finished);
        // The one running download is small.bin: the request that failed for space took no slot
        // and did not hold back the one queued behind it.
        Assert.Equal(1, f.System.RunningCount);
        f.Host.RunUntil(() => smallOutcome.Done, TimeSpan.FromSeconds(10));
        Assert.Empty(f.Server.RequestsTo("big.bin"));
    }

    [Fact]
    public void Cancelling_a_waiting_request_is_silent_and_a_running_one_reports_user_cancel()
    {
        using var f = new DownloadFixture();
        // One slot makes the roles certain: after a single frame all[0] is running and all[1] is
        // waiting.
        DownloadSystem.MaxDownloadCount = 1;
        DownloadSystem.IdleTimeoutSeconds = 30;
        var all = QueueStalled(f, 2);
        f.Host.Step();
        f.System.CancelDownload(all[1].Parameter.SavedPath);
        f.System.CancelDownload(all[0].Parameter.SavedPath);
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));

        // The text is written out here, while the other cancel tests use ErrorDefine.USER_CANCEL,
        // so a change to the constant's wording shows up in this test.
        Assert.Equal(new[] { (ErrorCode.UserCancel, (string?)"user cancel download") }, all[0].Outcome.Finished);
        Assert.Empty(all[1].Outcome.Finished);
        Assert.Equal(0, f.System.WaitingCount + f.System.RunningCount);
    }

    /// <summary>A cancel that lands while the state sleeps between steps (here: waiting to retry) is not lost.</summary>
    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void A_cancel_while_sleeping_before_a_retry_is_honoured_once(string state)
    {
        // Fast retries are off so that the wait before a retry lasts long enough for the cancel to
        // land in it.
        using var f = new DownloadFixture(state, fastRetries: false);
        // No body is added for this name, so the attempts fail and the retry path is reached.
        var p = f.Request("none.bin", new byte[100]);
        p.RetryCount = 5;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        // The "or" belongs to the pattern, so Result.Complete is required with either state type.
        // When no state runs for the path, the null matches neither and the wait goes on.
        f.Host.RunUntil(() => p.Result.Complete && f.System.GetRunningState(p.SavedPath!)?.StateType is DownloadStateType.Sleeping or DownloadStateType.GetDownloadHeaderResponse, TimeSpan.FromSeconds(10));
        // The first retry has no wait and starts in the frame the attempt fails; the cancel lands in the wait before the second.
        var sent = f.Server.Requests.Count;
        // The request count was taken just before this call; finding it unchanged afterwards
        // proves that the cancelled download sent no further retry.
        f.System.CancelDownload(p.SavedPath);
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));

        Assert.Equal(new[] { (ErrorCode.UserCancel, (string?)ErrorDefine.USER_CANCEL) }, outcome.Finished);
        Assert.Equal(sent, f.Server.Requests.Count);
    }

    /// <summary>
    /// Timing decides what happens to a duplicate. One queued while the first is still waiting is
    /// dropped without a report, one that arrives while it runs shares its outcome, and queueing
    /// the running parameter again adds no second report.
    /// </summary>
    [Fact]
    public void A_second_request_for_a_running_path_gets_the_same_outcome_once()
    {
        using var f = new DownloadFixture();
        var body = TempSandbox.Pattern(50_000);
        f.Server.AddBody("dup.bin", body);
        // Dripping the body keeps the transfer running while the later duplicates are queued.
        f.Server.AddFault("dup.bin", DownloadFixture.Pass, TestFault.Drip(500_000));
        var first = f.Request("dup.bin", body);
        var second = f.Request("dup.bin", body);
        var waitingTwin = f.Request("dup.bin", body);
        var a = new DownloadOutcome(first);
        var b = new DownloadOutcome(second);
        var c = new DownloadOutcome(waitingTwin);
        f.System.Download(first);
        f.System.Download(waitingTwin);
        f.Host.Step();
        f.System.Download(second);
        f.System.Download(first);
        f.Host.RunUntil(() => a.Done && b.Done, TimeSpan.FromSeconds(10));
        // Extra frames after both are done give a repeated or late report the chance to show up
        // before the lists are compared.
        f.Host.RunFor(TimeSpan.FromSeconds(0.1));

        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, a.Finished);
        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, b.Finished);
        Assert.Empty(c.Finished);
        // Requests for the single byte 0-0 are left out of the count, so what must be single is
        // the transfer of the body.
        Assert.Single(f.Server.RequestsTo("dup.bin"), r => r.Header("Range") != "bytes=0-0");
    }

    /// <summary>A cancelled download only waits for the next frame to report; a new request for its path starts afresh.</summary>
    [Fact]
    public void A_request_right_after_a_cancel_downloads_instead_of_sharing_the_cancel()
    {
        using var f = new DownloadFixture();
        var body = TempSandbox.Pattern(50_000);
        f.Server.AddBody("again.bin", body);
        f.Server.AddFault("again.bin", DownloadFixture.Pass, TestFault.Drip(100_000));
        var first = f.Request("again.bin", body);
        var a = new DownloadOutcome(first);
        f.System.Download(first);
        // The cancel has to hit a transfer that is already receiving the body, so the new request
        // meets a path that is really in use.
        f.Host.RunUntil(() => f.System.GetRunningState(first.SavedPath!)?.StateType == DownloadStateType.Downloading, TimeSpan.FromSeconds(10));
        f.System.CancelDownload(first.SavedPath);
        var second = f.Request("again.bin", body);
        var b = new DownloadOutcome(second);
        // No frame runs between the cancel and this call, so the cancelled download has not
        // reported yet and still occupies the path.
        f.System.Download(second);
        f.Host.RunUntil(() => b.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { (ErrorCode.UserCancel, (string?)ErrorDefine.USER_CANCEL) }, a.Finished);
        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, b.Finished);
        // Comparing the whole content would reveal bytes from the cancelled run ending up in the
        // wrong place.
        Assert.Equal(body, File.ReadAllBytes(second.SavedPath!));
    }

    /// <summary>
    /// At the second cancel the path has a cancelled download that has yet to report and a new
    /// waiting request. The cancel must take the waiting one, silently, and must not make the first
    /// report twice.
    /// </summary>
    [Fact]
    public void A_second_cancel_in_that_frame_removes_the_new_request()
    {
        using var f = new DownloadFixture();
        var body = TempSandbox.Pattern(50_000);
        f.Server.AddBody("twice.bin", body);
        f.Server.AddFault("twice.bin", DownloadFixture.Pass, TestFault.Drip(100_000));
        var first = f.Request("twice.bin", body);
        var a = new DownloadOutcome(first);
        f.System.Download(first);
        f.Host.RunUntil(() => f.System.GetRunningState(first.SavedPath!)?.StateType == DownloadStateType.Downloading, TimeSpan.FromSeconds(10));
        f.System.CancelDownload(first.SavedPath);
        var second = f.Request("twice.bin", body);
        var b = new DownloadOutcome(second);
        f.System.Download(second);
        f.System.CancelDownload(second.SavedPath);
        f.Host.RunFor(TimeSpan.FromSeconds(0.3));

        Assert.Equal(new[] { (ErrorCode.UserCancel, (string?)ErrorDefine.USER_CANCEL) }, a.Finished);
        Assert.Empty(b.Finished);
        Assert.Equal(0, f.System.WaitingCount + f.System.RunningCount);
    }

    /// <summary>
    /// Deltas must sum to the 400,000 bytes of the body, and nearly each frame must bring a report,
    /// even one with no new bytes.
    /// </summary>
    [Fact]
    public void Progress_comes_every_frame_and_the_deltas_add_up_to_the_file()
    {
        using var f = new DownloadFixture();
        var body = TempSandbox.Pattern(400_000);
        f.Server.AddBody("p.bin", body);
        f.Server.AddFault("p.bin", DownloadFixture.Pass, TestFault.Drip(4_000_000));
        var p = f.Request("p.bin", body);
        var outcome = new DownloadOutcome(p);
        long speedSum = 0;
        f.System.OnDownloadSpeedNotify += bytes => speedSum += bytes;
        f.System.Download(p);
        var frames = 0;
        f.Host.RunUntil(() =>
        {
            // Counts evaluations of the condition, which stand in for frames; the range below
            // allows up to three of them without a progress report.
            frames++;
            return outcome.Done;
        }, TimeSpan.FromSeconds(10));

        Assert.Equal(body.Length, outcome.Progress.Sum(x => x.Delta));
        Assert.InRange(outcome.Progress.Count, frames - 3, frames);
        // Several non-zero deltas are required, so one jump to the full size at the end would not
        // pass.
        Assert.True(outcome.Progress.Count(x => x.Delta > 0) > 3);
        Assert.Equal((long)body.Length, outcome.Progress[^1].Recieved);
        // Speed is reported once a second, so bytes received after the last report are missing
        // from this sum. It may fall short of the file size but never exceed it.
        Assert.InRange(speedSum, 0, body.Length);
    }

    /// <summary>
    /// Steps of 0.4 s reach 1.2 in frame 3, which reports and carries 0.2 over; two more steps make
    /// 1.0 in frame 5. Dropping the surplus would move the second report to frame 6.
    /// </summary>
    [Fact]
    public void Speed_is_reported_once_per_second_of_unscaled_time_with_the_surplus_carried()
    {
        using var f = new DownloadFixture(frameDelta: 0.4f);
        var reports = new List<int>();
        // Declared outside the loop so that the handler captures the same variable the loop
        // advances.
        var frame = 0;
        f.System.OnDownloadSpeedNotify += _ => reports.Add(frame);
        for (frame = 1; frame <= 5; frame++)
        {
            f.System.OnUpdate(0.4f, 0.4f);
        }

        Assert.Equal(new[] { 3, 5 }, reports);
    }

    /// <summary>
    /// File a is complete with 1000 bytes, b has 300 in its temporary file and c has nothing, so
    /// 1300 of 3 x 1000 bytes count as downloaded.
    /// </summary>
    [Fact]
    public void Downloaded_size_sync_and_async_count_whole_and_partial_files()
    {
        using var f = new DownloadFixture();
        var whole = TempSandbox.Pattern(1000, 1);
        var a = f.Request("a.bin", whole);
        var b = f.Request("b.bin", whole);
        var c = f.Request("c.bin", whole);
        File.WriteAllBytes(a.SavedPath!, whole);
        // WriteAllBytes does not create folders, so the one for the temporary file must exist
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(b.TempSavedPath)!);
        File.WriteAllBytes(b.TempSavedPath, whole.AsSpan(0, 300).ToArray());
        var list = new List<DownloadParameter> { a, b, c };

        f.System.GetDownloadedSize(list, out var downloaded, out var total, false);
        Assert.Equal((1300L, 3000L), (downloaded, total));

        var progress = new List<float>();
        (long, long)? sums = null;
        f.System.GetDownloadStateAsync(list, progress.Add, (d, t) => sums = (d, t), false);
        f.Host.RunUntil(() => sums is not null, TimeSpan.FromSeconds(10));
        // Progress starts at 0 and moves by one third per file, whatever its size, so three files
        // give four reports.
        Assert.Equal(new[] { 0f, 1f / 3, 2f / 3, 1f }, progress);
        Assert.Equal((1300L, 3000L), sums);

        (long, long)? empty = null;
        // An empty list completes before the call returns, as no frame runs before the assertion,
        // and a null progress callback is accepted.
        f.System.GetDownloadStateAsync(new List<DownloadParameter>(), null, (d, t) => empty = (d, t), false);
        Assert.Equal((0L, 0L), empty);
    }

    [Fact]
    public void The_process_wide_instance_runs_on_its_hidden_hook_and_dies_with_it()
    {
        using var f = new DownloadFixture();
        var body = TempSandbox.Pattern(20_000);
        f.Server.AddBody("i.bin", body);
        var p = f.Request("i.bin", body);
        var outcome = new DownloadOutcome(p);
        // Goes to the process-wide instance rather than f.System; its hook object must exist as
        // soon as this call returns.
        DownloadSystem.DownloadFile(p);
        var hooks = Engine.Core.Object.FindFirstObjectByType<XDownloadFrameHooks>();
        Assert.NotNull(hooks);
        Assert.True(hooks!.GameObject.IsHidden);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));
        Assert.Equal(ErrorCode.Success, outcome.Code);

        var instance = DownloadSystem.Instance;
        // DestroyImmediate takes effect at once, so the next read of Instance has to build a new
        // one without a frame in between.
        Engine.Core.Object.DestroyImmediate(hooks.GameObject);
        Assert.NotSame(instance, DownloadSystem.Instance);
    }

    /// <summary>The old hook object lives until the end of the frame; a new instance made in that frame must not attach to it and die with it.</summary>
    [Fact]
    public void An_instance_made_in_the_frame_of_DestroyInstance_keeps_running()
    {
        using var f = new DownloadFixture();
        var body = TempSandbox.Pattern(20_000);
        f.Server.AddBody("j.bin", body);
        // Reading Instance creates the first instance, and the frame after it lets its hook run
        // before it is torn down.
        _ = DownloadSystem.Instance;
        f.Host.Step();
        DownloadSystem.DestroyInstance();
        var p = f.Request("j.bin", body);
        var outcome = new DownloadOutcome(p);
        // No frame has run since DestroyInstance. An instance attached to the dying hook would get
        // no more updates, and the wait below would run out.
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(5));

        Assert.Equal(ErrorCode.Success, outcome.Code);
    }

    /// <summary>The production-shaped peer: nginx serving a generated corpus, singles and a group, both states.</summary>
    [Theory]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void A_generated_corpus_arrives_intact_from_nginx(string state)
    {
        // Without nginx the test ends here and counts as passed.
        if (!NginxServer.IsAvailable)
        {
            return;
        }

        using var f = new DownloadFixture(state);
        // The files are queued through the static DownloadFile, so the state under test is also
        // set as the default factory, before the first call.
        DownloadSystem.DefaultStateFactory = DownloadFixture.CreateFactory(state);
        using var www = new TempSandbox("nginx-corpus");
        // Sizes run from 1,000 to 408,000 bytes in steps of 37,000, each with its own pattern
        // seed, so files swapped for one another would be noticed.
        var bodies = Enumerable.Range(0, 12).Select(i => TempSandbox.Pattern(1000 + (i * 37_000), i)).ToArray();
        for (var i = 0; i < bodies.Length; i++)
        {
            www.WriteFile("c/f" + i + ".bin", bodies[i]);
        }

        using var nginx = NginxServer.Start(www.Root);
        var outcomes = new List<DownloadOutcome>();
        for (var i = 0; i < bodies.Length; i++)
        {
            var p = new DownloadParameter
            {
                URLs = new[] { nginx.Url("c/f" + i + ".bin") },
                SavedName = "n/f" + i + ".bin",
                SavedPath = Path.Combine(f.DataRoot, "n", "f" + i + ".bin"),
                FileSize = bodies[i].Length,
                HashCheck = HashCheckParameter.Crc32Check(DownloadFixture.Crc(bodies[i])),
            };
            // Only the last file is fetched as a group. Both range ends are inclusive: 408,000
            // bytes split into 0-203,999 and 204,000-407,999, and the two sizes must add up to
            // FileSize.
            if (i == bodies.Length - 1)
            {
                var half = p.FileSize / 2;
                p.ChildDownloadParameters = new List<ChildDownloadParameter>
                {
                    new() { Index = 0, DownloadRange = new Range(0, half - 1), FileSize = half },
                    new() { Index = 1, DownloadRange = new Range(half, p.FileSize - 1), FileSize = p.FileSize - half },
                };
            }

            outcomes.Add(new DownloadOutcome(p));
            DownloadSystem.DownloadFile(p);
        }

        f.Host.RunUntil(() => outcomes.All(o => o.Done), TimeSpan.FromSeconds(10));
        Assert.All(outcomes, o => Assert.Equal(ErrorCode.Success, o.Code));
        for (var i = 0; i < bodies.Length; i++)
        {
            Assert.Equal(bodies[i], File.ReadAllBytes(Path.Combine(f.DataRoot, "n", "f" + i + ".bin")));
        }
    }

    /// <summary>Steady state with five running downloads: the per-frame work allocates nothing.</summary>
    [Fact]
    public void Per_frame_work_with_five_running_downloads_allocates_nothing()
    {
        using var f = new DownloadFixture();
        DownloadSystem.IdleTimeoutSeconds = 30;
        var all = new List<(DownloadParameter, DownloadOutcome)>();
        for (var i = 0; i < 5; i++)
        {
            var name = "d" + i + ".bin";
            var body = TempSandbox.Pattern(2_000_000, i);
            f.Server.AddBody(name, body);
            // The body is large and dripped slowly so that no download finishes, and so allocates
            // for its completion, while the measurement runs.
            f.Server.AddFault(name, DownloadFixture.Pass, TestFault.Drip(200_000));
            var p = f.Request(name, body);
            long seen = 0;
            // The handler is created once, during setup. Having it attached means the measured
            // frames include raising progress events.
            p.OnProgress += (_, delta, _, _) => seen += delta;
            f.System.Download(p);
        }

        f.Host.RunUntil(() => Enumerable.Range(0, 5).All(i =>
            f.System.GetRunningState(Path.Combine(f.DataRoot, "d" + i + ".bin"))?.StateType == DownloadStateType.Downloading), TimeSpan.FromSeconds(10));
        // Warm-up frames let one-time costs, such as first calls and buffers that grow, fall
        // before the measurement.
        for (var i = 0; i < 30; i++)
        {
            f.System.OnUpdate(0.016f, 0.016f);
        }

        // This counter covers the current thread only, so what network workers allocate is not
        // included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // 200 frames of 0.016 s make 3.2 s, so the once-a-second speed step is measured too.
            f.System.OnUpdate(0.016f, 0.016f);
        }

        // Read before the assertions, which may allocate themselves. The check for five running
        // downloads then confirms that the measured frames had the full load.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(5, f.System.RunningCount);
        Assert.Equal(0, allocated);
    }
}
