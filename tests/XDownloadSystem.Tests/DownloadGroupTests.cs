/*
 * Drives downloads that are split into byte-range parts, mainly through the static DownloadSystem
 * entry points. Group serves a body as g.bin and cuts it into parts that carry their own CRCs. A
 * test then alters the request or queues server faults, steps the host, and checks the outcome,
 * the saved file, the cache folder or the Range headers the server saw. Queued faults are used up
 * in request order, so which part meets a fault depends on how the probes and bodies of the parts
 * interleave.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using XDownloadSystem.Utils;

namespace XDownloadSystem.Tests;

public sealed class DownloadGroupTests
{
    /// <summary>
    /// 90,000 bytes divide evenly into the two or three parts used here: 45,000 or 30,000 bytes
    /// each.
    /// </summary>
    private static readonly byte[] s_body = TempSandbox.Pattern(90_000, seed: 11);

    /// <summary>A group of <paramref name="parts"/> ranges (last byte included) with part CRCs.</summary>
    private static DownloadParameter Group(DownloadFixture f, int parts, string? wholeHash) => Group(f, parts, wholeHash, s_body);

    /// <summary>
    /// Also registers the body with the server, so calling it again for the same fixture serves
    /// g.bin anew. A null whole-file hash leaves only the part CRCs to check.
    /// </summary>
    private static DownloadParameter Group(DownloadFixture f, int parts, string? wholeHash, byte[] body)
    {
        f.Server.AddBody("g.bin", body);
        var p = new DownloadParameter
        {
            URLs = new[] { f.Server.Url("g.bin") },
            SavedName = "g.bin",
            SavedPath = Path.Combine(f.DataRoot, "out", "g.bin"),
            FileSize = body.Length,
            HashCheck = wholeHash is null ? default : HashCheckParameter.Crc32Check(wholeHash),
            ChildDownloadParameters = new List<ChildDownloadParameter>(),
        };
        // Integer division drops the remainder, and the last part takes it up by ending at the
        // body's last byte. For 104,869,945 bytes in three parts the size is 34,956,648, and the
        // last part is one byte longer.
        var size = body.Length / parts;
        for (var i = 0; i < parts; i++)
        {
            var begin = (long)i * size;
            // Ends are inclusive: 90,000 bytes in three parts give 0-29999, 30000-59999 and
            // 60000-89999, which is why the part's size is end - begin + 1.
            var end = i == parts - 1 ? body.Length - 1 : begin + size - 1;
            p.ChildDownloadParameters.Add(new ChildDownloadParameter
            {
                Index = i,
                DownloadRange = new Range(begin, end),
                FileSize = end - begin + 1,
                HashCheck = HashCheckParameter.Crc32Check(DownloadFixture.Crc(body.AsSpan((int)begin, (int)(end - begin + 1)).ToArray())),
            });
        }

        return p;
    }

    /// <summary>
    /// Repeats the group's own naming: the whole-file hash, or the MD5 of the saved path when there
    /// is none. It holds only for a hash that is plain text; the escape test below covers the other
    /// kind. It reads HashCheck when called, so change the hash first.
    /// </summary>
    private static string CacheFolder(DownloadFixture f, DownloadParameter p) => Path.Combine(f.TempRoot, "temp_download",
        string.IsNullOrEmpty(p.HashCheck.Hash) ? DownloadUtils.GetStringMD5(p.SavedPath)! : p.HashCheck.Hash);

    [Theory]
    [InlineData("crc32")]
    [InlineData("md5")]
    [InlineData("none")]
    public void Parts_are_joined_checked_and_moved_into_place_with_or_without_a_whole_file_hash(string hash)
    {
        using var f = new DownloadFixture();
        var p = Group(f, 3, hash == "crc32" ? DownloadFixture.Crc(s_body) : null);
        if (hash == "md5")
        {
            // Replaces the empty check that Group left, before the download starts, because the
            // hash also names the cache folder.
            p.HashCheck = HashCheckParameter.MD5Check(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(s_body)));
        }

        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.Equal(s_body, File.ReadAllBytes(p.SavedPath!));
        Assert.False(Directory.Exists(CacheFolder(f, p)));
        // The probe's one-byte range is dropped, and the rest is sorted because parts may run side
        // by side and reach the server in any order.
        var ranges = f.Server.RequestsTo("g.bin").Select(r => r.Header("Range")).Where(r => r != "bytes=0-0").OrderBy(r => r).ToArray();
        Assert.Equal(new[] { "bytes=0-29999", "bytes=30000-59999", "bytes=60000-89999" }, ranges);
    }

    /// <summary>Larger than a few write-out chunks, with part ends off the chunk edges: the join writes to disk behind itself.</summary>
    [Fact]
    public void A_join_of_many_write_out_chunks_is_whole()
    {
        using var f = new DownloadFixture();
        // 100 MiB plus 12,345 bytes, so neither the total nor the part ends fall on a round
        // boundary.
        var body = TempSandbox.Pattern(100 * 1024 * 1024 + 12_345, seed: 5);
        var p = Group(f, 3, DownloadFixture.Crc(body), body);
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(60));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        // Comparing spans keeps the check quick for a body of this size, at the price of a failure
        // message that does not say where the bytes differ.
        Assert.True(body.AsSpan().SequenceEqual(File.ReadAllBytes(p.SavedPath!)));
    }

    [Fact]
    public void One_failing_part_ends_the_group_with_one_line_after_the_others()
    {
        using var f = new DownloadFixture();
        var p = Group(f, 3, DownloadFixture.Crc(s_body));
        // Only the middle part gets a CRC its bytes cannot match; parts 0 and 2 still succeed.
        p.ChildDownloadParameters![1].HashCheck = HashCheckParameter.Crc32Check("12345");
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));
        // Extra frames after the outcome, so that a second report would show up in Finished.
        f.Host.RunFor(TimeSpan.FromSeconds(0.1));

        // The group's message is one line per failed part, so one failure gives the part's error
        // text and a single line break.
        Assert.Equal(new[] { (ErrorCode.ChildTaskHasError, (string?)(ErrorDefine.MD5_CHECK_ERROR + "\n")) }, outcome.Finished);
        Assert.False(File.Exists(p.SavedPath));
        // With a part missing, the join must not have left a joined file either.
        Assert.False(File.Exists(Path.Combine(CacheFolder(f, p), "tmp.tmp")));
    }

    /// <summary>Three failed probes: some part waits to retry while the other ends; the group must wait for it.</summary>
    [Fact]
    public void A_part_waiting_to_retry_has_not_ended()
    {
        // The configured waits stay on, so a failed part really spends frames between two
        // attempts. With zero waits the case under test would hardly occur.
        using var f = new DownloadFixture(frameDelta: 0.1f, fastRetries: false);
        var p = Group(f, 2, DownloadFixture.Crc(s_body));
        // Which part meets which fault is left open. Even if one part takes all three, three
        // retries leave it a fourth attempt.
        p.RetryCount = 3;
        f.Server.AddFault("g.bin", TestFault.Status(503), TestFault.Status(503), TestFault.Status(503));
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, outcome.Finished);
        Assert.Equal(s_body, File.ReadAllBytes(p.SavedPath!));
    }

    [Fact]
    public void A_whole_file_hash_mismatch_keeps_the_parts()
    {
        using var f = new DownloadFixture();
        // The parts keep their correct CRCs and pass, while "abc" cannot equal a decimal CRC, so
        // only the check of the joined file fails.
        var p = Group(f, 3, "abc");
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        // MD5CheckFailed is also the code for a CRC mismatch.
        Assert.Equal(new[] { (ErrorCode.MD5CheckFailed, (string?)ErrorDefine.MD5_CHECK_ERROR) }, outcome.Finished);
        var folder = Path.Combine(f.TempRoot, "temp_download", "abc");
        Assert.True(File.Exists(Path.Combine(folder, "0.tmp")));
        Assert.True(File.Exists(Path.Combine(folder, "2.tmp")));
        Assert.False(File.Exists(p.SavedPath));
    }

    /// <summary>A joined file kept by an earlier run (one that could not be moved) is made anew, not appended to or refused.</summary>
    [Fact]
    public void A_joined_file_left_by_an_earlier_run_is_replaced()
    {
        using var f = new DownloadFixture();
        var p = Group(f, 3, DownloadFixture.Crc(s_body));
        Directory.CreateDirectory(CacheFolder(f, p));
        // Twice the body's length and all zeros: appending would make the file too long, and
        // writing over it without cutting it short would leave a tail. Either way the whole-file
        // CRC would fail.
        File.WriteAllBytes(Path.Combine(CacheFolder(f, p), "tmp.tmp"), new byte[s_body.Length * 2]);
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(new[] { (ErrorCode.Success, (string?)null) }, outcome.Finished);
        Assert.Equal(s_body, File.ReadAllBytes(p.SavedPath!));
    }

    [Fact]
    public void A_joined_file_that_cannot_be_moved_fails_and_keeps_the_cache_folder()
    {
        using var f = new DownloadFixture();
        var p = Group(f, 3, DownloadFixture.Crc(s_body));
        // A directory standing at the destination path makes the final move fail, after the parts
        // were fetched and joined.
        Directory.CreateDirectory(p.SavedPath!);
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.SystemError, outcome.Code);
        // The joined file is complete, so the work done before the failed move is not lost.
        Assert.Equal(s_body, File.ReadAllBytes(Path.Combine(CacheFolder(f, p), "tmp.tmp")));
    }

    [Theory]
    [InlineData("../../escape", true)]
    [InlineData("3421780262", false)]
    public void A_hash_that_is_not_plain_hash_text_cannot_leave_the_cache_folder(string hash, bool renamed)
    {
        using var f = new DownloadFixture();
        // The group is begun by hand and no frame is stepped, since the folder name is already
        // settled once Begin returns.
        var group = new DownloadGroup(_ => { });
        var p = Group(f, 2, null);
        p.HashCheck = HashCheckParameter.Crc32Check(hash);
        group.Begin(p);
        // A hash with path separators is replaced by its own MD5, not by the MD5 of the saved
        // path; a plain decimal CRC is used as it stands.
        Assert.Equal("temp_download/" + (renamed ? DownloadUtils.GetStringMD5(hash) : hash), group.CacheFolder);
        DownloadSystem.DestroyInstance();
    }

    [Fact]
    public void Cancel_reports_at_once_and_stops_the_parts()
    {
        using var f = new DownloadFixture();
        // With the fixture's one second the stalled parts could time out and retry before the
        // cancel arrives.
        DownloadSystem.IdleTimeoutSeconds = 30;
        // The faults are in request order, a probe and then a stalled body per part: a part that starts after its
        // sibling's probe answered would skip its own probe and take the second pass as its body.
        DownloadSystem.ProbeEachFile = true;
        var p = Group(f, 2, DownloadFixture.Crc(s_body));
        f.Server.AddFault("g.bin", DownloadFixture.Pass, DownloadFixture.Pass, TestFault.Stall(), TestFault.Stall());
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        var system = DownloadSystem.Instance!;
        // Four requests are two probes and two bodies, so both parts are in the middle of a
        // transfer when the cancel comes.
        f.Host.RunUntil(() => system.RunningCount == 2 && f.Server.Requests.Count == 4, TimeSpan.FromSeconds(10));
        DownloadSystem.CancelDownloadFile(p.SavedPath!);
        // Checked before another frame is stepped, which proves the report comes from within the
        // cancel call.
        Assert.Equal(new[] { (ErrorCode.UserCancel, (string?)ErrorDefine.USER_CANCEL) }, outcome.Finished);
        // Gives the parts frames to wind down, and a late second report the chance to appear.
        f.Host.RunFor(TimeSpan.FromSeconds(0.2));

        Assert.Equal(0, system.RunningCount);
        Assert.Single(outcome.Finished);
    }

    /// <summary>A part whose bytes fail its hash restarts at its own range start, not at byte 0 of the file.</summary>
    [Fact]
    public void A_restarted_part_asks_for_its_own_range_again()
    {
        using var f = new DownloadFixture();
        var p = Group(f, 2, DownloadFixture.Crc(s_body));
        p.RetryCount = 1;
        p.ChildDownloadParameters!.RemoveAt(0);
        // Spells out part 0 of the two: 45,000 bytes from 0 to 44,999 with the CRC of just those
        // bytes.
        p.ChildDownloadParameters.Insert(0, new ChildDownloadParameter
        {
            Index = 0,
            DownloadRange = new Range(0, 44_999),
            FileSize = 45_000,
            HashCheck = HashCheckParameter.Crc32Check(DownloadFixture.Crc(s_body.AsSpan(0, 45_000).ToArray())),
        });
        // One download at a time fixes the request order: the queued faults meet part 0's probe
        // and then its body, and the ranges below need no sorting.
        DownloadSystem.MaxDownloadCount = 1;
        f.Server.AddFault("g.bin", DownloadFixture.Pass, TestFault.FlipByte(100));
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.Equal(s_body, File.ReadAllBytes(p.SavedPath!));
        var gets = f.Server.RequestsTo("g.bin").Select(r => r.Header("Range")).Where(r => r != "bytes=0-0").ToArray();
        // The corrupted part is fetched twice with the same closed range, and only then does part
        // 1 start.
        Assert.Equal(new[] { "bytes=0-44999", "bytes=0-44999", "bytes=45000-89999" }, gets);
    }

    [Fact]
    public void Group_progress_comes_once_per_second_counting_the_group_own_bytes()
    {
        using var f = new DownloadFixture(frameDelta: 0.25f);
        var p = Group(f, 3, DownloadFixture.Crc(s_body));
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));
        f.Host.RunFor(TimeSpan.FromSeconds(0.05));

        Assert.NotEmpty(outcome.Progress);
        Assert.All(outcome.Progress, x => Assert.InRange(x.Recieved, 0, s_body.Length));
        // An upper bound and not an equality, because bytes that arrive after the last report are
        // in no delta. A sum above the size would mean bytes were counted twice.
        Assert.True(outcome.Progress.Sum(x => x.Delta) <= s_body.Length);
    }

    /// <summary>Both states count a part's bytes differently from the remote file's start; the group's total is the parts' sizes.</summary>
    [Theory]
    [MemberData(nameof(DownloadFixture.States), MemberType = typeof(DownloadFixture))]
    public void Group_progress_totals_the_file_size_on_either_state(string state)
    {
        using var f = new DownloadFixture(state, frameDelta: 0.25f);
        // The downloads of a group started by the static call get their states from this factory,
        // not from the one given to the fixture's own system. Dispose puts the old one back.
        DownloadSystem.DefaultStateFactory = DownloadFixture.CreateFactory(state);
        var p = Group(f, 3, DownloadFixture.Crc(s_body));
        // Slow enough that the group reports progress before it ends, however fast the state is.
        f.Server.SetStandingFault("g.bin", TestFault.Drip(60_000));
        var outcome = new DownloadOutcome(p);
        DownloadSystem.DownloadFile(p);
        f.Host.RunUntil(() => outcome.Done, TimeSpan.FromSeconds(10));

        Assert.Equal(ErrorCode.Success, outcome.Code);
        Assert.NotEmpty(outcome.Progress);
        // Holds for each report, the first included: three parts of 30,000 bytes give 90,000 even
        // before they have all answered.
        Assert.All(outcome.Progress, x => Assert.Equal(s_body.Length, x.Total));
    }

    /// <summary>A group cancelled before its first frame is recycled from the pre-add list too, so a reuse is driven once per frame.</summary>
    [Fact]
    public void A_group_cancelled_in_the_frame_it_was_queued_leaves_no_stale_copy()
    {
        using var f = new DownloadFixture(frameDelta: 0.25f);
        // Keeps the stalled parts of the second group alive through its sixteen frames.
        DownloadSystem.IdleTimeoutSeconds = 30;
        var first = Group(f, 2, DownloadFixture.Crc(s_body));
        DownloadSystem.DownloadFile(first);
        // No frame runs between queueing and cancelling, so the group is still waiting to be added
        // when it is cancelled.
        DownloadSystem.CancelDownloadFile(first.SavedPath!);
        f.Host.Step();

        // A probe and a stalled body per part, in request order (see the cancel test above).
        DownloadSystem.ProbeEachFile = true;
        f.Server.AddFault("g.bin", DownloadFixture.Pass, DownloadFixture.Pass, TestFault.Stall(), TestFault.Stall());
        var second = Group(f, 2, DownloadFixture.Crc(s_body));
        var outcome = new DownloadOutcome(second);
        DownloadSystem.DownloadFile(second);
        // Sixteen frames of 0.25 s make four seconds. A stale copy would drive the reused group
        // twice per frame, run its clock at double speed and give about eight reports.
        for (var i = 0; i < 16; i++)
        {
            f.Host.Step();
        }

        // One report per second of engine time: four in sixteen frames of 0.25 s.
        Assert.Equal(4, outcome.Progress.Count);
        // Ends the stalled parts, which would otherwise still be open when the fixture is
        // disposed.
        DownloadSystem.CancelDownloadFile(second.SavedPath!);
    }
}
