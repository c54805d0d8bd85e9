/*
 * Tests how DeltaDownloader chooses a delta for the bytes a device holds and how it applies one.
 * The first two tests call Plan directly on a sandbox folder with a small index built by From. The
 * last runs the whole path against a test server: the index is fetched under a key made from the
 * catalog bytes, the size query reports what is left, and Download fetches the delta and applies
 * it on a worker. That test has to drive both the engine host and the downloader's OnUpdate, which
 * Step does in turn.
 */
using System;
using System.IO;
using Engine.Checksums;
using Engine.Testing;
using System.Diagnostics;
using System.Linq;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using ResourcesPacker.Download;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Tests.Download;

public sealed class DeltaDownloaderTests : IDisposable
{
    private static readonly byte[] s_v1 = TempSandbox.Pattern(4_000, seed: 1);
    private static readonly byte[] s_v2 = TempSandbox.Pattern(4_100, seed: 2);
    private static readonly byte[] s_v3 = TempSandbox.Pattern(4_200, seed: 3);

    private readonly TempSandbox m_box = new("vessaro-deltaplan");

    public void Dispose() => m_box.Dispose();

    /// <summary>
    /// Builds an entry that leads from the old bytes to v3 and that Plan accepts as it stands. The
    /// delta's hash of 1 is also the last argument of its name, and its size of 100 is well below
    /// the 4,200 bytes of v3, so a test can bend one field and leave the rest consistent.
    /// </summary>
    private static DeltaIndexEntry From(byte[] old, string path = "bundles/a.ab") => new()
    {
        FilePath = path,
        OldSize = (uint)old.Length,
        OldHash = Crc32.Append(0, old),
        DeltaName = DeltaIndex.DeltaNameFor(Crc32.Append(0, old), Crc32.Append(0, s_v3), 1),
        DeltaSize = 100,
        DeltaHash = 1,
        NewSize = (uint)s_v3.Length,
        NewHash = Crc32.Append(0, s_v3),
    };

    // The index of v3 keeps deltas from v2 and v1; a device picks the one from the bytes it holds.
    [Theory]
    [InlineData("v2", "v2")]
    [InlineData("v1", "v1")]
    [InlineData("v0", null)]
    [InlineData("none", null)]
    [InlineData("v3", null)]
    public void A_device_uses_the_delta_from_its_own_version_and_none_when_it_holds_no_listed_bytes(string held, string? expected)
    {
        var roots = new PatchFileRequest.Roots(m_box.CreateFolder("data"), m_box.CreateFolder("zip_temp"), m_box.CreateFolder("temp"));
        // "v0" has the same 4,000 bytes of length as v1 but another seed, so only the hash can
        // tell that no delta fits. "v3" is already the wanted file, and "none" leaves no file at
        // all.
        var bytes = held switch { "v1" => s_v1, "v2" => s_v2, "v3" => s_v3, "v0" => TempSandbox.Pattern(4_000, seed: 9), _ => null };
        if (bytes is not null)
        {
            m_box.WriteFile("data/bundles/a.ab", bytes);
        }

        // A leftover part file lies beside the target in all five cases. Plan has to delete it
        // even when it chooses no delta, which the last assertion checks.
        m_box.WriteFile("data/bundles/a.ab" + DeltaDownloader.PART_SUFFIX, [1, 2, 3]);
        var index = new DeltaIndex { Entries = { From(s_v2), From(s_v1) } };
        var file = new ResInfo { FilePath = "bundles/a.ab", Size = (uint)s_v3.Length, Hash = Crc32.Append(0, s_v3) };

        var plan = DeltaDownloader.Plan(index, [file], roots);

        // The old hash identifies the chosen entry, since both entries share path and new hash.
        // Null on both sides means that nothing was planned.
        uint? wanted = expected is null ? null : From(expected == "v1" ? s_v1 : s_v2).OldHash;
        uint? planned = plan.TryGetValue(file.FilePath, out var entry) ? entry.OldHash : null;
        Assert.Equal(wanted, planned);
        Assert.False(File.Exists(m_box.PathOf("data/bundles/a.ab" + DeltaDownloader.PART_SUFFIX)));
    }

    /// <summary>
    /// Each case bends one field of an entry that would otherwise be planned for the v2 bytes on
    /// disk, so an empty plan comes from that field.
    /// </summary>
    [Theory]
    [InlineData("escaping delta name")]
    [InlineData("delta outside its folder")]
    [InlineData("delta as large as the file")]
    [InlineData("new bytes not the catalog's")]
    [InlineData("escaping path")]
    [InlineData("a scramble key past the limit")]
    public void An_entry_a_hostile_index_bends_is_never_planned(string bend)
    {
        var roots = new PatchFileRequest.Roots(m_box.CreateFolder("data"), m_box.CreateFolder("zip_temp"), m_box.CreateFolder("temp"));
        m_box.WriteFile("data/bundles/a.ab", s_v2);
        var entry = From(s_v2);
        switch (bend)
        {
            case "escaping delta name": entry.DeltaName = "deltas/../../x" + DeltaIndex.DELTA_EXTENSION; break;
            case "delta outside its folder": entry.DeltaName = "bundles/a.ab"; break;
            // Equality is the boundary: a delta of 4,200 bytes for a file of 4,200 bytes saves
            // nothing and is already refused.
            case "delta as large as the file": entry.DeltaSize = entry.NewSize; break;
            // Flipping one bit is enough to make the entry's new hash differ from the catalog
            // record built below, which keeps the hash of v3.
            case "new bytes not the catalog's": entry.NewHash ^= 1; break;
            case "escaping path": entry.FilePath = "../a.ab"; break;
            case "a scramble key past the limit": entry.OldScrambleKey = new string('k', DeltaChoice.SCRAMBLE_KEY_MAX + 1); break;
        }

        // The record takes its path from the entry, so index and catalog still name the same file
        // when the path is the bent field.
        var file = new ResInfo { FilePath = entry.FilePath, Size = (uint)s_v3.Length, Hash = Crc32.Append(0, s_v3) };
        Assert.Empty(DeltaDownloader.Plan(new DeltaIndex { Entries = { entry } }, [file], roots));
    }

    // Scrambled, the 48 MiB old file is past the buffers' cap: it is descrambled into a mapped copy beside it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delta_applies_on_a_worker_while_the_frame_step_allocates_nothing(bool scrambled)
    {
        using var host = new DownloadHost();
        var old = TempSandbox.Pattern(48 << 20, seed: 4);
        var wanted = (byte[])old.Clone();
        // Only 4,000 bytes at offset 30 MiB differ between the two 48 MiB files, so the delta can
        // be tiny.
        TempSandbox.Pattern(4_000, seed: 5).CopyTo(wanted, 30 << 20);
        var (oldKey, newKey) = scrambled ? ("0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210") : (string.Empty, string.Empty);
        // Scrambling comes before the files are written and hashed, so the sizes and hashes in the
        // entry describe the scrambled bytes on disk. The two keys differ, which makes the files
        // differ nearly everywhere; the delta stays under 1 MiB only because Create is given both
        // keys.
        if (scrambled)
        {
            Engine.Bundles.XorScramble.Apply(old, 0, System.Text.Encoding.UTF8.GetBytes(oldKey));
            Engine.Bundles.XorScramble.Apply(wanted, 0, System.Text.Encoding.UTF8.GetBytes(newKey));
        }

        var oldPath = Path.Combine(host.DataPath, "big.bin");
        File.WriteAllBytes(oldPath, old);
        var delta = m_box.PathOf("big.zsd");
        Assert.True(DeltaCodec.Create(oldPath, m_box.WriteFile("new.bin", wanted), delta, new DeltaOptions { Level = 1 }, System.Text.Encoding.UTF8.GetBytes(oldKey), System.Text.Encoding.UTF8.GetBytes(newKey)));
        var deltaBytes = File.ReadAllBytes(delta);
        Assert.InRange(deltaBytes.Length, 1, 1 << 20);
        var entry = new DeltaIndexEntry
        {
            FilePath = "big.bin", OldSize = (uint)old.Length, OldHash = DownloadHost.Crc(old), DeltaSize = (uint)deltaBytes.Length,
            DeltaHash = DownloadHost.Crc(deltaBytes), NewSize = (uint)wanted.Length, NewHash = DownloadHost.Crc(wanted),
            OldScrambleKey = oldKey, NewScrambleKey = newKey,
        };
        // The name is derived from the three hashes, so it can only be set once they are filled
        // in.
        entry.DeltaName = DeltaIndex.DeltaNameFor(entry.OldHash, entry.NewHash, entry.DeltaHash);
        byte[] catalog = [1, 2, 3];
        // The index is served under the key of the same catalog bytes that the downloader
        // receives; with other bytes it would ask for another key.
        host.Server.AddBody(DeltaIndex.KeyFor(catalog), new DeltaIndex { Entries = { entry } }.ToBytes());
        host.Server.AddBody(entry.DeltaName, deltaBytes);
        var file = new CommonFileInfo { FilePath = "big.bin", Size = entry.NewSize, Hash = entry.NewHash };
        using var downloader = new DeltaDownloader([host.Server.BaseUrl + "/"], catalog);
        var finished = 0;
        // A success adds 1 and a failure 100, so a final value of 1 proves exactly one finish and
        // that it succeeded.
        downloader.OnFinished += (_, ok, _) => finished += ok ? 1 : 100;
        long? left = null;
        downloader.GetHasDownloadedSize([file], null, (done, total, _) => left = total - done, true);
        Step(host, downloader, () => left is not null);
        // What is left to load is the delta's length and not the 48 MiB of the new file, which
        // shows that the plan is in place before the download starts.
        Assert.Equal(deltaBytes.Length, left);

        downloader.Download([file]);
        Step(host, downloader, () => downloader.IsApplying);
        long allocated = 0;
        var frames = 0;
        // Only OnUpdate runs in this loop, without the host's step, so the engine's own
        // allocations stay out of the figure. The counter covers the current thread alone, so the
        // worker's allocations do not count either. The update that ends the apply is left out,
        // because IsApplying is read again after it.
        while (downloader.IsApplying)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            downloader.OnUpdate(1f / 60);
            var after = GC.GetAllocatedBytesForCurrentThread();
            if (downloader.IsApplying)
            {
                allocated += after - before;
                frames++;
            }
        }

        Step(host, downloader, () => downloader.IsDone);
        // More than ten measured frames are required, or a zero could come from a loop that hardly
        // ran.
        Assert.True(frames > 10, frames + " frames during the apply");
        Assert.True(allocated == 0, allocated + " bytes in " + frames + " frames");
        Assert.Equal((1, 1, 0), (finished, downloader.AppliedCount, downloader.FallbackCount));
        Assert.Equal(wanted, File.ReadAllBytes(oldPath));
        // Nothing but the finished file may remain in the data folder, neither a part file nor a
        // descrambled copy.
        Assert.Equal(["big.bin"], Directory.GetFiles(host.DataPath).Select(Path.GetFileName));
    }

    /// <summary>
    /// Runs frames until the condition holds. The condition is tested first, so one that is already
    /// true costs no frame, and 30 seconds of real time end a run that hangs.
    /// </summary>
    private static void Step(DownloadHost host, DeltaDownloader downloader, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "timed out");
            host.Host.Step(1);
            downloader.OnUpdate(1f / 60);
        }
    }
}
