/*
 * Runs single-file downloads against the local test server, mostly once per download state, and
 * checks the outcome, the files on disk and the requests made. A test registers a body, queues
 * faults, hands a request to the fixture's owned system and steps the host until the outcome is
 * in. Queued faults are used one per request and the probe counts as a request, so Pass goes first
 * when a fault is meant for the body. Some tests send a second request for the same path to see
 * what the first left behind. The last test drives a bare state by hand.
 */
using System;
using System.IO;
using System.Linq;
using System.Threading;
using Engine.Testing;
using XDownloadSystem.DownloadState;

namespace XDownloadSystem.Tests.DownloadState;

/// <summary>One table of cases, run over both download states.</summary>
public sealed class BaseDownloadStateTests
{
    /// <summary>
    /// Longer than the offsets used by the faults below, such as the reset after 100,000 bytes and
    /// the flip at byte 5000, so they strike inside the body.
    /// </summary>
    private static readonly byte[] s_body = TempSandbox.Pattern(300_000, seed: 3);

    /// <summary>
    /// Pairs each state with each case name, 2 x 10 = 20 rows. A name without a branch in the
    /// test's switches, such as "no-hash", runs with no fault and only the common checks.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var state in new[] { "webrequest", "thread" })
        {
            foreach (var name in new[] { "plain", "no-hash", "reset-mid-body", "503-then-200", "flipped-byte", "ignored-range", "wrong-content-range", "stall", "404-first-mirror", "over-long" })
            {
                data.Add(state, name);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Arrives_intact_through_faults(string state, string name)
    {
        using var f = new DownloadFixture(state);
        f.Server.AddBody("file.bin", s_body);
        var p = f.Request("file.bin", s_body, hash: name != "no-hash");
        // Leaves room for the one attempt that most of the faults cost.
        p.RetryCount = 2;
        var partial = s_body.AsSpan(0, 1000).ToArray();
        switch (name)
        {
            case "reset-mid-body":
                // Pass goes to the probe, so the connection breaks in the body, after 100,000 of
                // the 300,000 bytes.
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.ResetAfter(100_000));
                break;
            case "503-then-200":
                // There is no Pass here, so the 503 answers the probe and the attempt fails before
                // a body is asked for.
                f.Server.AddFault("file.bin", TestFault.Status(503));
                break;
            case "flipped-byte":
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.FlipByte(5000));
                break;
            case "ignored-range":
            case "wrong-content-range":
                // The 1000 correct bytes left on disk make the state ask for the rest with a
                // range. Without them there would be no offset for the server to ignore or get
                // wrong.
                Directory.CreateDirectory(Path.GetDirectoryName(p.TempSavedPath)!);
                File.WriteAllBytes(p.TempSavedPath, partial);
                f.Server.AddFault("file.bin", DownloadFixture.Pass, name == "ignored-range" ? TestFault.IgnoreRange() : TestFault.WrongRangeStart(10));
                break;
            case "stall":
                // Ended by the idle timeout, which the fixture sets to one second.
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.Stall());
                break;
            case "over-long":
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.OverLong(200_000));
                break;
            case "404-first-mirror":
                // missing.bin is never registered, so the first mirror answers 404. With no
                // retries, success depends on moving on to the second URL.
                p.URLs = new[] { f.Server.Url("missing.bin"), f.Server.Url("file.bin") };
                p.RetryCount = 0;
                break;
        }

        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10), "no outcome");

        // Compares the whole list, so a second report or a message beside the success fails the
        // test too.
        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, outcome.Finished);
        Assert.Equal(s_body, File.ReadAllBytes(p.SavedPath!));
        Assert.False(File.Exists(p.TempSavedPath));
        // The last progress report must have reached the full size, also after a resume or a
        // restart from zero.
        Assert.Equal(s_body.Length, outcome.Progress[^1].Recieved);
        Assert.Equal(s_body.Length, outcome.Progress[^1].Total);
        // Leaves out both kinds of probe, HEAD and the one-byte GET, so the count is that of body
        // requests.
        var gets = f.Server.RequestsTo("file.bin").Where(r => r.Method == "GET" && r.Header("Range") != "bytes=0-0").ToList();
        switch (name)
        {
            case "plain":
                // The probe asks for the first byte only (HEAD on the worker-thread state).
                var probe = f.Server.RequestsTo("file.bin")[0];
                Assert.Equal(state == "thread" ? ("HEAD", (string?)null) : ("GET", "bytes=0-0"), (probe.Method, probe.Header("Range")));
                break;
            case "reset-mid-body":
                // The retry resumes where the reset left the temporary file.
                Assert.Equal(2, gets.Count);
                // How many of the 100,000 bytes reached the file before the reset can vary, so
                // only a start other than zero is required.
                Assert.NotEqual("bytes=0-", gets[1].Header("Range"));
                break;
            case "flipped-byte":
                // A hash mismatch starts over from byte 0.
                Assert.Equal(new[] { "bytes=0-", "bytes=0-" }, gets.Select(g => g.Header("Range")));
                break;
            case "ignored-range":
                // A full body in answer to "bytes=1000-" is put to use within the same attempt; a
                // second GET would mean it was thrown away.
                Assert.Single(gets);
                Assert.Equal("bytes=1000-", gets[0].Header("Range"));
                break;
            case "wrong-content-range":
                // An answer whose range starts elsewhere cannot be joined to the partial file, so
                // that attempt is given up and a second GET follows.
                Assert.Equal(2, gets.Count);
                break;
            case "404-first-mirror":
                // The 404 came on the probe, so no body request followed it.
                Assert.Single(f.Server.RequestsTo("missing.bin"));
                break;
        }
    }

    /// <summary>
    /// Pairs both states with four answers that look finished to a client but do not carry the
    /// file.
    /// </summary>
    public static TheoryData<string, string> HostileAnswers()
    {
        var data = new TheoryData<string, string>();
        foreach (var state in new[] { "webrequest", "thread" })
        {
            foreach (var name in new[] { "html-page", "no-content", "redirect-loop", "cut-short-as-200" })
            {
                data.Add(state, name);
            }
        }

        return data;
    }

    /// <summary>
    /// Without a hash only the size tells a file from an error page: an answer of the wrong length, or a
    /// redirect the client gave up on, is never saved as the file; the retry then fetches the real one.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileAnswers))]
    public void A_download_without_a_hash_is_held_to_its_size(string state, string name)
    {
        using var f = new DownloadFixture(state);
        f.Server.AddBody("file.bin", s_body);
        var p = f.Request("file.bin", s_body, hash: false);
        // One URL and no retry, so the outcome reported is that of the bad answer itself.
        p.RetryCount = 0;
        var html = System.Text.Encoding.ASCII.GetBytes("<html><body>Please sign in to the network</body></html>\n");
        switch (name)
        {
            case "html-page":
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.Answer(200, html));
                break;
            case "no-content":
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.Answer(204, Array.Empty<byte>()));
                break;
            case "redirect-loop":
                // A standing fault, because the redirect points back at the same URL: a fault used
                // up once would let the second hop reach the real file. It meets the probe as
                // well, so no Pass is needed.
                f.Server.SetStandingFault("file.bin", TestFault.Redirect(f.Server.Url("file.bin")));
                break;
            case "cut-short-as-200":
                // A matching content type and correct first bytes leave the length, 1000 instead
                // of 300,000, as the only sign of trouble.
                f.Server.AddFault("file.bin", DownloadFixture.Pass, TestFault.Answer(200, s_body.AsSpan(0, 1000).ToArray(), "application/octet-stream"));
                break;
        }

        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10), "no outcome");

        var (code, message) = Assert.Single(outcome.Finished);
        if (name == "redirect-loop")
        {
            Assert.Equal(ErrorCode.SystemError, code);
            // The client gives up on a redirect, so the status it stopped at must appear in the
            // message.
            Assert.Contains("302", message, StringComparison.Ordinal);
        }
        else
        {
            // The code is shared with hash mismatches; the size prefix and the expected length in
            // the message tell the two apart.
            Assert.Equal(ErrorCode.MD5CheckFailed, code);
            Assert.StartsWith(ErrorDefine.SIZE_CHECK_ERROR, message, StringComparison.Ordinal);
            Assert.Contains(s_body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), message, StringComparison.Ordinal);
        }

        Assert.False(File.Exists(p.SavedPath));
        // Nothing of the bad answer may stay. If the 1000 bytes or the page were kept, the next
        // request would resume behind them and join foreign bytes to the real file.
        Assert.True(!File.Exists(p.TempSavedPath) || new FileInfo(p.TempSavedPath).Length == 0);

        // Once the server behaves, the same request completes.
        f.Server.SetStandingFault("file.bin", null);
        // Same name and paths but a new parameter object. The one-shot faults are used up by now,
        // so this request meets the plain body.
        var again = f.Request("file.bin", s_body, hash: false);
        var second = new DownloadOutcome(again);
        f.System.Download(again);
        f.Host.RunUntil(() => second.Done, TimeSpan.FromSeconds(10), "no second outcome");
        Assert.Equal(ErrorCode.Success, second.Code);
        Assert.Equal(s_body, File.ReadAllBytes(again.SavedPath!));
    }

    /// <summary>
    /// A drip that never goes quiet long enough for the idle timeout still fails once it stays below the
    /// low-speed limit for its window; the partial file is kept, settled before the outcome comes, and the
    /// next attempt resumes from it.
    /// </summary>
    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void A_drip_below_the_low_speed_limit_fails_the_attempt_and_the_retry_resumes(string state)
    {
        using var f = new DownloadFixture(state);
        // The drip below runs at 2000 bytes/s, a tenth of this limit, so the attempt should fail
        // once the 0.5 s window has passed.
        DownloadSystem.LowSpeedLimitBytesPerSecond = 20_000;
        DownloadSystem.LowSpeedTimeSeconds = 0.5f;

        // Only the limit may end the attempt, however late a loaded machine delivers the pieces.
        DownloadSystem.IdleTimeoutSeconds = 30;
        f.Server.AddBody("drip.bin", s_body);
        // 2000 B/s in 100-byte pieces: far below the limit, and never quiet for long.
        f.Server.AddFault("drip.bin", DownloadFixture.Pass, TestFault.Drip(2000));
        var p = f.Request("drip.bin", s_body);
        // Without a retry the slow attempt is the one reported, and its partial file can be
        // measured before the second request goes on from it.
        p.RetryCount = 0;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10), "no outcome");

        var (code, message) = Assert.Single(outcome.Finished);
        Assert.Equal(ErrorCode.SystemError, code);
        Assert.Contains("download too slow: below 20000 bytes/s for 0.5 s", message, StringComparison.Ordinal);
        // Read as soon as the outcome is in, with no frame in between. A worker still writing at
        // this point would make the resume offset below differ from this length.
        var kept = new FileInfo(p.TempSavedPath).Length;
        // From 1 to 299,999 bytes: something was kept, but not the whole file.
        Assert.InRange(kept, 1, s_body.Length - 1);

        var again = f.Request("drip.bin", s_body);
        var second = new DownloadOutcome(again);
        f.System.Download(again);
        f.Host.RunUntil(() => second.Done, TimeSpan.FromSeconds(10), "no second outcome");
        Assert.Equal(ErrorCode.Success, second.Code);
        Assert.Equal(s_body, File.ReadAllBytes(again.SavedPath!));
        // The last request must start exactly at the kept length, so no byte is fetched twice or
        // skipped.
        Assert.StartsWith("bytes=" + kept.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-",
            f.Server.RequestsTo("drip.bin")[^1].Header("Range"), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void A_slow_transfer_above_the_low_speed_limit_is_left_alone(string state)
    {
        using var f = new DownloadFixture(state);
        // The body takes about a second at 60,000 bytes/s, more than three windows of 0.3 s, so
        // the check has time to strike, and the rate stays six times above the limit.
        DownloadSystem.LowSpeedLimitBytesPerSecond = 10_000;
        DownloadSystem.LowSpeedTimeSeconds = 0.3f;
        var body = TempSandbox.Pattern(60_000, seed: 5);
        f.Server.AddBody("slow.bin", body);
        f.Server.AddFault("slow.bin", DownloadFixture.Pass, TestFault.Drip(60_000));
        var p = f.Request("slow.bin", body);
        // No retry, so a wrongly ended attempt could not be hidden by a later one that succeeds.
        p.RetryCount = 0;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10), "no outcome");

        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, outcome.Finished);
        Assert.Equal(body, File.ReadAllBytes(p.SavedPath!));
    }

    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void Resumes_a_partial_temporary_file_and_counts_from_its_length(string state)
    {
        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(1000);
        f.Server.AddBody("r.bin", body);
        var p = f.Request("r.bin", body);
        Directory.CreateDirectory(Path.GetDirectoryName(p.TempSavedPath)!);
        // The first 400 bytes are correct, so the CRC of the whole file passes only if the rest is
        // appended right behind them.
        File.WriteAllBytes(p.TempSavedPath, body.AsSpan(0, 400).ToArray());
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.Equal(body, File.ReadAllBytes(p.SavedPath!));
        // The probe comes before the body request, so the last request is the ranged GET.
        var get = f.Server.RequestsTo("r.bin")[^1];
        Assert.Equal("bytes=400-", get.Header("Range"));
        // Before the ranged GET starts the counts read 0; from then on they count from byte 400.
        Assert.All(outcome.Progress.Where(x => x.Recieved > 0), x => Assert.InRange(x.Recieved, 400, 1000));
        Assert.Contains(outcome.Progress, x => x.Total == 1000);
        // Deltas count only what this run fetched: 1000 - 400 = 600. The bytes found on disk are
        // in Recieved but not in a delta.
        Assert.Equal(600, outcome.Progress.Sum(x => x.Delta));
    }

    [Theory]
    [InlineData("webrequest", "restart")]
    [InlineData("thread", "restart")]
    [InlineData("webrequest", "whole-wrong-hash")]
    [InlineData("thread", "whole-wrong-hash")]
    public void Starts_from_zero_when_the_partial_file_must_not_be_kept(string state, string name)
    {
        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(1000);
        f.Server.AddBody("z.bin", body);
        var p = f.Request("z.bin", body);
        Directory.CreateDirectory(Path.GetDirectoryName(p.TempSavedPath)!);
        // The restart case leaves 400 good bytes that could be resumed but for the flag. The other
        // leaves 1000 zeros, the right length with the wrong content, which only the hash check
        // can tell from a finished file.
        File.WriteAllBytes(p.TempSavedPath, name == "restart" ? body.AsSpan(0, 400).ToArray() : new byte[1000]);
        p.RestartDownload = name == "restart";
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.Equal(body, File.ReadAllBytes(p.SavedPath!));
        // An open range from byte 0 shows that the leftover length was not used as an offset.
        Assert.Equal("bytes=0-", f.Server.RequestsTo("z.bin")[^1].Header("Range"));
    }

    [Theory]
    [InlineData("webrequest", "final")]
    [InlineData("thread", "final")]
    [InlineData("webrequest", "temp")]
    [InlineData("thread", "temp")]
    public void A_whole_file_on_the_device_needs_no_request(string state, string where)
    {
        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(2000);
        // The body is never given to the server, so the file can only come from the disk.
        var p = f.Request("here.bin", body);
        // "final" puts the file at its destination; "temp" puts it at the temporary path, as if an
        // earlier run had ended before the move.
        var path = where == "final" ? p.SavedPath! : p.TempSavedPath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, body);
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.Equal(body, File.ReadAllBytes(p.SavedPath!));
        Assert.False(File.Exists(p.TempSavedPath));
        // Not even a probe may go out.
        Assert.Empty(f.Server.Requests);
    }

    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void A_body_longer_than_the_file_fails_without_growing_it(string state)
    {
        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(5000);
        f.Server.AddBody("long.bin", body);
        var p = f.Request("long.bin", body, hash: false);
        // The server holds 5000 bytes but the request expects 3000. With the hash off, the length
        // alone must stop the download.
        p.FileSize = 3000;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.SystemError, outcome.Code);
        Assert.Contains("longer than expected", outcome.Finished[0].Message);
        // FileInfo.Length throws when the file is missing, so this line also requires that the
        // temporary file exists.
        Assert.True(new FileInfo(p.TempSavedPath).Length <= 3000);
        Assert.False(File.Exists(p.SavedPath));
    }

    /// <summary>Only the worker-thread state honours the request's own timeout (the whole transfer, not the idle gap).</summary>
    [Theory]
    [InlineData("thread", ErrorCode.SystemError)]
    [InlineData("webrequest", ErrorCode.Success)]
    public void The_request_timeout_bounds_the_whole_transfer_on_the_worker_thread_state(string state, ErrorCode expected)
    {
        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(60_000);
        f.Server.AddBody("t.bin", body);
        // 60,000 bytes at 100,000 bytes/s take about 0.6 s without a gap near the idle timeout, so
        // only a limit on the whole transfer can end it.
        f.Server.AddFault("t.bin", DownloadFixture.Pass, TestFault.Drip(100_000));
        var p = f.Request("t.bin", body);
        p.Timeout = 250;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(expected, outcome.Code);
    }

    /// <summary>The temporary file is a link to a device that is always full.</summary>
    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void A_full_disk_while_writing_fails_the_attempt_with_a_clear_message(string state)
    {
        // The device exists on Linux. Elsewhere the test returns early and counts as passed.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(200_000);
        f.Server.AddBody("full.bin", body);
        var p = f.Request("full.bin", body);
        // The folder and the link must be in place before the download starts, so that the state
        // opens the link as its temporary file and its writes reach the full device.
        Directory.CreateDirectory(Path.GetDirectoryName(p.TempSavedPath)!);
        File.CreateSymbolicLink(p.TempSavedPath, "/dev/full");
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.SystemError, outcome.Code);
        Assert.StartsWith("Disk full: could not write", outcome.Finished[0].Message);
        Assert.False(File.Exists(p.SavedPath));
    }

    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void Cancel_while_downloading_reports_user_cancel_and_keeps_the_partial_file(string state)
    {
        using var f = new DownloadFixture(state);
        var body = TempSandbox.Pattern(200_000);
        f.Server.AddBody("slow.bin", body);
        f.Server.AddFault("slow.bin", DownloadFixture.Pass, TestFault.Drip(100_000));
        var p = f.Request("slow.bin", body);
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        // The count is tested first because [^1] throws on an empty list. At 100,000 bytes/s the
        // body needs about two seconds, so passing 10,000 bytes puts the cancel well inside it.
        f.Host.RunUntil(() => outcome.Progress.Count > 0 && outcome.Progress[^1].Recieved > 10_000, TimeSpan.FromSeconds(10));
        f.System.CancelDownload(p.SavedPath);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));
        // More frames after the outcome, in case a worker that stops late reports a second time.
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));

        Assert.Equal(new[] { (ErrorCode.UserCancel, (string?)ErrorDefine.USER_CANCEL) }, outcome.Finished);
        Assert.True(File.Exists(p.TempSavedPath));
        // At least one byte and less than the whole body: the cancel kept what had arrived and did
        // not let the transfer finish.
        Assert.InRange(new FileInfo(p.TempSavedPath).Length, 1, body.Length - 1);
    }

    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void Every_attempt_failing_tries_each_mirror_retry_count_plus_one_times(string state)
    {
        using var f = new DownloadFixture(state);
        // Neither name is registered with the server, so each attempt ends at its probe and one
        // request stands for one attempt.
        var p = f.Request("a.bin", new byte[100], hash: false, f.Server.Url("b.bin"));
        p.RetryCount = 3;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.SystemError, outcome.Code);
        Assert.Single(outcome.Finished);
        // With RetryCount 3 the counts differ by mirror: four requests to the first and three to
        // the second, seven in all. The test of growing waits below relies on the same seven.
        Assert.Equal(4, f.Server.RequestsTo("a.bin").Count);
        Assert.Equal(3, f.Server.RequestsTo("b.bin").Count);
    }

    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void Retry_count_zero_makes_one_attempt_per_mirror(string state)
    {
        using var f = new DownloadFixture(state);
        // RetryCount is left at its default of zero, which still lets the download move on to the
        // second mirror.
        var p = f.Request("a.bin", new byte[100], hash: false, f.Server.Url("b.bin"));
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.SystemError, outcome.Code);
        Assert.Single(f.Server.RequestsTo("a.bin"));
        Assert.Single(f.Server.RequestsTo("b.bin"));
    }

    /// <summary>Engine time from each attempt's end to the next start: 0, 1.5, 2.5, 3.5 s, then again on the second mirror.</summary>
    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void Waits_grow_between_retries_and_restart_on_the_next_mirror(string state)
    {
        // One frame is also the finest wait this test can measure, hence the tolerance of one DT
        // below.
        const float DT = 0.25f;
        // Keeps the configured start and ratio, since the waits themselves are under test.
        using var f = new DownloadFixture(state, frameDelta: DT, fastRetries: false);
        var p = f.Request("a.bin", new byte[100], hash: false, f.Server.Url("b.bin"));
        p.RetryCount = 3;
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        // Frames in which attempt n stood completed before the next decision, counted per request made.
        var completeFrames = new int[8];
        f.Host.RunUntil(() =>
        {
            // Each attempt fails at its probe, so the number of requests is the number of attempts
            // started so far.
            var attempts = f.Server.Requests.Count;
            // Complete stays true from the end of an attempt until the next one starts. Counting
            // it once per frame gives the wait: six frames of 0.25 s are 1.5 s.
            if (p.Result.Complete && attempts is > 0 and <= 7)
            {
                completeFrames[attempts - 1]++;
            }

            return outcome.Done;
        }, TimeSpan.FromSeconds(20));
        var waits = completeFrames.Take(7).Select(n => n * DT).ToList();

        // Entry i is the wait after attempt i + 1. The first mirror's four attempts give 0, 1.5,
        // 2.5 and 3.5; the second mirror's three start at 1.5 again, and the last 3.5 passes after
        // attempt seven, before the failure is reported.
        var expected = new[] { 0f, 1.5f, 2.5f, 3.5f, 1.5f, 2.5f, 3.5f };
        Assert.Equal(expected.Length, waits.Count);
        for (var i = 0; i < expected.Length; i++)
        {
            // One frame either way, for a wait that begins or ends between frames; the extra 0.001
            // absorbs float rounding.
            Assert.InRange(waits[i], expected[i] - DT - 0.001f, expected[i] + DT + 0.001f);
        }
    }

    /// <summary>
    /// A worker that checked its token just before the cancel still writes its step afterwards; that write
    /// must not undo the cancel, or the next frame would retry a cancelled download.
    /// </summary>
    /// <summary>
    /// A CDN that refuses HEAD (405, or 403 from a URL signed for GET only) but serves GET: the probe asks
    /// again with a GET of the first byte and the file arrives; no attempt is spent on the refusal.
    /// </summary>
    [Theory]
    [InlineData("thread", 405)]
    [InlineData("thread", 403)]
    [InlineData("thread", 501)]
    [InlineData("webrequest", 405)]
    public void A_mirror_that_refuses_head_still_serves_the_download(string state, int code)
    {
        using var f = new DownloadFixture(state);
        // Makes the probe certain for this file, because the exact list of requests is compared
        // below.
        DownloadSystem.ProbeEachFile = true;
        f.Server.AddBody("file.bin", s_body);
        // A standing fault that refuses only HEAD. The web request row probes with GET, so it
        // shows that the refusal does not touch that state.
        f.Server.SetStandingFault("file.bin", TestFault.RefuseMethod("HEAD", code));
        var p = f.Request("file.bin", s_body);
        // RetryCount is left at zero with a single URL, so a refusal counted as a failed attempt
        // would end the download in an error.
        var outcome = new DownloadOutcome(p);
        f.System.Download(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10), "no outcome");

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.Equal(s_body, File.ReadAllBytes(p.SavedPath!));
        var seen = f.Server.Requests.Select(r => (r.Method, r.Header("Range"))).ToArray();
        // The worker-thread state needs three requests: the refused HEAD, the one-byte GET that
        // takes its place, and the body. The other state needs only the last two.
        var expected = state == "thread"
            ? new[] { ("HEAD", (string?)null), ("GET", "bytes=0-0"), ("GET", "bytes=0-") }
            : new[] { ("GET", (string?)"bytes=0-0"), ("GET", "bytes=0-") };
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Replays the race on one thread: cancel first, then the worker's late step, then a frame. The
    /// order is fixed, so the test does not depend on timing.
    /// </summary>
    [Fact]
    public void A_late_worker_step_does_not_undo_a_cancel()
    {
        var state = new LateWorkerState();
        // Three retries are left to spend, so a Retries count of zero below cannot come from
        // having run out.
        state.Begin(new DownloadParameter { URLs = new[] { "http://127.0.0.1:1/a" }, SavedName = "a", SavedPath = "/tmp/a", FileSize = 10, RetryCount = 3 });
        state.Cancel();
        state.WorkerSets(DownloadStateType.CheckCacheBeforeDownload);
        state.OnUpdate(0.1f, 0.1f);

        // The late step tried to set CheckCacheBeforeDownload. It must have been dropped for the
        // state to be still Finished after the update.
        Assert.Equal(DownloadStateType.Finished, state.StateType);
        Assert.Equal(ErrorCode.UserCancel, state.Parameter!.Result.ErrCode);
        Assert.Equal(0, state.Retries);
    }

    /// <summary>
    /// Opens the protected step setter to the test and counts retries instead of making them, so no
    /// request is sent even if the cancel were undone.
    /// </summary>
    private sealed class LateWorkerState : BaseDownloadState
    {
        public int Retries { get; private set; }

        // CancellationToken.None stands for a token read before the cancel flipped it.
        public void WorkerSets(DownloadStateType type) => SetStateType(type, CancellationToken.None);

        /// <summary>
        /// Does not call the base method, so the count is the only effect of a retry.
        /// </summary>
        protected override void RetryDownload(InternalErrorCode errorCode) => Retries++;
    }
}
