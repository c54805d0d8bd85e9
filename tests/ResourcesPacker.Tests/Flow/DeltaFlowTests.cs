/*
 * Runs whole patches from v1 to v2 against a real HTTP server and judges them by the installed
 * bytes, the server's request log and the client's warnings. Each test copies v2's CDN tree with
 * its deltas into its own sandbox, may then spoil the index or a delta there, and serves the
 * result. PatchFromV1 then installs v1, runs the flow to the game and hands back the rig for
 * inspection. Spoiling must come before the flow starts. The builds are shared between tests and
 * must stay untouched; changes belong in the sandbox copy.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Checksums;
using Engine.Logging;
using Engine.Testing;
using Packer.Delta;
using ResourcesPacker.Datas;
using ResourcesPacker.Delta;
using ResourcesPacker.Download;
using ResourcesPacker.Managers;
using ResourcesPacker.Tests.StateMachines;
using ResourcesPacker.Utilities;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// A v1 install patched to v2 from a server that also holds v2's deltas from v1 (all kept, whatever their size, so
/// every changed plain file has one), against the dev server; the demo built unscrambled, and as it ships.
/// </summary>
public sealed class DeltaFlowTests(FileByFileDemoBuilds fixture, ScrambledFileByFileDemoBuilds scrambledFixture)
    : IClassFixture<FileByFileDemoBuilds>, IClassFixture<ScrambledFileByFileDemoBuilds>, IDisposable
{
    /// <summary>
    /// Both builds come from class fixtures, made once for the class, while xUnit creates a new
    /// instance of this class, and so a new sandbox, for each test case.
    /// </summary>
    private readonly DemoBuilds m_builds = fixture.Builds;
    private readonly DemoBuilds m_scrambled = scrambledFixture.Builds;

    private const string WHOLE_BODY = DeltaCdn.WHOLE_BODY;

    private readonly TempSandbox m_box = new("vessaro-deltaflow");

    public void Dispose() => m_box.Dispose();

    private static string ResourceRoot(string cdn) => DeltaCdn.ResourceRoot(cdn);

    /// <summary>
    /// A share of 1.01 lets a delta be slightly larger than its file: a 1,000-byte file may keep
    /// one of up to about 1,010 bytes. Pass the same builds here and to PatchFromV1, because a
    /// delta applies only to the v1 bytes it was made from.
    /// </summary>
    private (string Cdn, DeltaIndex Index) ServerWithDeltas(DemoBuilds? builds = null) => DeltaCdn.Make(builds ?? m_builds, m_box, maxShare: 1.01);

    private static DevServerHost Serve(string cdn, List<string> log) => DeltaCdn.Serve(cdn, log);

    private static List<string> Gets(List<string> log, string fragment) => DeltaCdn.Gets(log, fragment);

    /// <summary>
    /// Installs v1's plain files first, so the patch finds old bytes to apply deltas to. A flow
    /// that left error files fails here, before the caller's own checks. The caller owns the
    /// returned rig and must dispose it.
    /// </summary>
    private (FlowRig Rig, EventRecorder Events) PatchFromV1(DevServerHost server, DemoBuilds? builds = null)
    {
        builds ??= m_builds;
        var rig = new FlowRig(builds.AppPackage, server.BaseUrl, server.BaseUrl);
        rig.Install(builds.TotalFolder("v1"));
        var events = rig.StartFlow();
        rig.RunToGame(seconds: 60);
        Assert.Empty(rig.ErrorFiles());
        return (rig, events);
    }

    /// <summary>
    /// Reads the log to learn which deltas were really fetched, then demands that the files they
    /// stand for were never requested whole.
    /// </summary>
    [Fact]
    public void Files_whose_old_bytes_match_come_as_deltas_and_the_question_asks_for_the_delta_bytes()
    {
        var (cdn, index) = ServerWithDeltas();
        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, events) = PatchFromV1(server);
        using (rig)
        {
            m_builds.AssertInstalled(rig.DataPath, "v2");
            var fetched = Gets(log, "/" + DeltaIndex.FOLDER + "/");
            // The index is fetched with a plain 200, while delta bodies show up as 206 to an open
            // range, hence the two different fragments.
            Assert.Contains(fetched, l => l.Contains(".index -> 200", StringComparison.Ordinal));
            var deltas = fetched.Where(l => l.Contains(DeltaIndex.DELTA_EXTENSION + WHOLE_BODY, StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(deltas);
            foreach (var entry in index.Entries.Where(e => deltas.Any(d => d.Contains(e.DeltaName, StringComparison.Ordinal))))
            {
                // The space after the path ends the match there, so a longer file name cannot
                // match, and the one-byte probe counts as a request just as a body does.
                Assert.Empty(Gets(log, "/Total/" + entry.FilePath + " "));
            }

            // The question's size is what really comes over the wire: the whole files it still needs plus the deltas.
            var asked = events.Events.Single(e => e.Op == OperationType.DownloadUpdateRes).P1.LongValue;
            var whole = WholeSizeOfPatch(rig);
            Assert.True(asked < whole, $"asked {asked} of {whole}");
            Assert.Empty(Directory.GetFiles(rig.DataPath, "*" + DeltaDownloader.PART_SUFFIX, SearchOption.AllDirectories));
        }
    }

    [Theory]
    [InlineData("missing delta")]
    [InlineData("wrong result")]
    [InlineData("delta bomb")]
    [InlineData("damaged delta")]
    public void A_delta_that_fails_falls_back_to_the_whole_file_logged_once(string fault)
    {
        // Taking the first entry needs no check, since DeltaCdn.Make has already asserted that the
        // index is not empty.
        var (cdn, index) = ServerWithDeltas();
        var victim = index.Entries[0];
        var deltaPath = Path.Combine(ResourceRoot(cdn), victim.DeltaName);
        switch (fault)
        {
            case "missing delta":
                File.Delete(deltaPath);
                break;
            case "damaged delta":
                var bytes = File.ReadAllBytes(deltaPath);
                // Rewrite records the hash and size of the damaged bytes, so comparing the
                // download with the index does not reveal the damage; it has to surface when the
                // delta is applied.
                bytes[^5] ^= 0xff;
                Rewrite(cdn, index, victim, bytes);
                break;
            default:
                // A real delta from the old bytes to other bytes: longer ones (a bomb), or as long but different.
                var old = Path.Combine(m_builds.TotalFolder("v1"), victim.FilePath);
                var wanted = File.ReadAllBytes(Path.Combine(ResourceRoot(cdn), ConstValue.SINGLE_SERVER_FILE_DIR_NAME, victim.FilePath));
                // Flipping the last byte keeps the length and changes the content. The bomb also
                // appends 100 bytes, so for a 1,000-byte file the delta yields 1,100 bytes while
                // the entry still promises 1,000 and the true hash.
                wanted[^1] ^= 0xff;
                var other = m_box.WriteFile("other.bin", fault == "delta bomb" ? [.. wanted, .. new byte[100]] : wanted);
                var made = m_box.PathOf("other.zsd");
                Assert.True(DeltaCodec.Create(old, other, made));
                Rewrite(cdn, index, victim, File.ReadAllBytes(made));
                break;
        }

        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, _) = PatchFromV1(server);
        using (rig)
        {
            m_builds.AssertInstalled(rig.DataPath, "v2");
            // The fragment holds "bytes=0- ->", which the probe's "bytes=0-0" does not match, so
            // this counts whole-file bodies alone.
            Assert.Single(Gets(log, "/Total/" + victim.FilePath + WHOLE_BODY));
            Assert.Single(rig.Sink.Messages(LogLevel.Warning), m => m.Contains("delta for " + victim.FilePath + " not used", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Each case spoils the index in another way, and in each the client must ask for no delta and
    /// still reach v2 through whole files.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("escaping names")]
    [InlineData("huge sizes")]
    [InlineData("huge keys")]
    [InlineData("newer format")]
    public void A_hostile_index_is_ignored_and_the_patch_ends_whole(string hostile)
    {
        var (cdn, index) = ServerWithDeltas();
        // The index's name is derived from the catalog's bytes. The catalog stays as it is, so the
        // spoiled index lands under the name the client looks up.
        var key = Path.Combine(ResourceRoot(cdn), DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(ResourceRoot(cdn), ConstValue.CATALOG_FILE_NAME))));
        foreach (var entry in index.Entries)
        {
            (entry.DeltaName, entry.DeltaSize) = hostile switch
            {
                "escaping names" => ("deltas/../../../../escape" + DeltaIndex.DELTA_EXTENSION, entry.DeltaSize),
                "huge sizes" => (entry.DeltaName, uint.MaxValue),
                _ => (entry.DeltaName, entry.DeltaSize),
            };
            if (hostile == "huge keys")
            {
                (entry.OldScrambleKey, entry.NewScrambleKey) = (new string('k', 30_000), "x");
            }
        }

        // A format this client does not know, as a client of the first format sees an index with scrambled entries.
        var bytes = hostile == "garbage" ? TempSandbox.Pattern(4_000) : index.ToBytes();
        if (hostile == "newer format")
        {
            // Overwrites the format number at the start and leaves the rest valid, so the number
            // alone must be enough for the client to turn the index down.
            BitConverter.GetBytes(DeltaIndex.FORMAT_SCRAMBLED + 1).CopyTo(bytes, 0);
        }

        File.WriteAllBytes(key, bytes);
        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, _) = PatchFromV1(server);
        using (rig)
        {
            m_builds.AssertInstalled(rig.DataPath, "v2");
            // Checks the request log, not just the outcome: even a delta request that failed would
            // appear here.
            Assert.Empty(Gets(log, DeltaIndex.DELTA_EXTENSION));
            Assert.False(File.Exists(Path.Combine(rig.Host.SandboxRoot, "escape" + DeltaIndex.DELTA_EXTENSION)));
        }
    }

    [Fact]
    public void A_scrambled_build_patches_its_bundles_by_deltas_over_the_descrambled_bytes_and_they_load()
    {
        var (cdn, index) = ServerWithDeltas(m_scrambled);
        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, _) = PatchFromV1(server, m_scrambled);
        using (rig)
        {
            // Every file as v2 serves it (so its CRC-32 is the catalog's); the scrambled bundles a delta can serve
            // (one smaller than the file, the file not in a package) came by delta alone.
            m_scrambled.AssertInstalled(rig.DataPath, "v2");
            // Keeps the scrambled entries whose delta body was fetched exactly once. The two named
            // bundles must be among them, so the loop below cannot pass on an empty list.
            var used = index.Entries.Where(e => e.IsScrambled && Gets(log, "/" + e.DeltaName + WHOLE_BODY).Count == 1).ToList();
            Assert.Contains(used, e => e.FilePath == "bundles/code/gamecode.ab");
            Assert.Contains(used, e => e.FilePath == "bundles/common/texts.ab");
            foreach (var entry in used)
            {
                Assert.Empty(Gets(log, "/Total/" + entry.FilePath + " "));
            }

            Assert.DoesNotContain(rig.Sink.Messages(LogLevel.Warning), m => m.Contains("not used", StringComparison.Ordinal));
            // The trailing wildcard also catches leftovers with something after the part suffix.
            Assert.Empty(Directory.GetFiles(rig.DataPath, "*" + DeltaDownloader.PART_SUFFIX + "*", SearchOption.AllDirectories));
            AssertBundlesLoad(rig.DataPath, rig);
        }
    }

    [Theory]
    [InlineData("old key")]
    [InlineData("new key")]
    public void A_wrong_scramble_key_is_a_failed_check_and_the_whole_file_follows(string wrong)
    {
        var (cdn, index) = ServerWithDeltas(m_scrambled);
        // Picks the largest scrambled bundle whose delta is under half its size, where a delta
        // clearly pays: for 100 KB, a 49 KB delta qualifies and a 50 KB one does not.
        var victim = index.Entries.Where(e => e.IsScrambled && e.DeltaSize * 2 < e.NewSize).MaxBy(e => e.NewSize)!;
        // One key changes per case while the hashes and the delta stay as made. The delta is
        // therefore still downloaded, and the mismatch shows afterwards, which is why one delta
        // body and one whole body are expected below.
        if (wrong == "old key")
        {
            victim.OldScrambleKey = new string('0', 32);
        }
        else
        {
            victim.NewScrambleKey = new string('0', 32);
        }

        var root = ResourceRoot(cdn);
        File.WriteAllBytes(Path.Combine(root, DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(root, ConstValue.CATALOG_FILE_NAME)))), index.ToBytes());
        var log = new List<string>();
        using var server = Serve(cdn, log);
        var (rig, _) = PatchFromV1(server, m_scrambled);
        using (rig)
        {
            m_scrambled.AssertInstalled(rig.DataPath, "v2");
            Assert.Single(Gets(log, "/" + victim.DeltaName + WHOLE_BODY));
            Assert.Single(Gets(log, "/Total/" + victim.FilePath + WHOLE_BODY));
            Assert.Single(rig.Sink.Messages(LogLevel.Warning), m => m.Contains("delta for " + victim.FilePath + " not used", StringComparison.Ordinal));
            AssertBundlesLoad(rig.DataPath, rig);
        }
    }

    // The installed configuration names each bundle's key; the asset manager's descrambling stream opens every
    // bundle the patch installed (a package not downloaded keeps its older files) and the engine loads its assets.
    private static void AssertBundlesLoad(string dataPath, FlowRig rig)
    {
        var configBundle = Engine.Bundles.AssetBundle.LoadFromFile(Path.Combine(dataPath, "bundles", XAssetsManager.XResourcesImp.CONFIG_BUNDLE_NAME))!;
        var record = configBundle.LoadAsset<Engine.Assets.TextAsset>(XAssetsManager.XResourcesImp.CONFIG_ASSET_NAME)!.Bytes;
        configBundle.Unload(true);
        var config = new XAssetsManager.Manifest.XABConfig();
        config.Deserialize(new XAssetsManager.Manifest.DataTransfer((byte[])record.Clone(), null));
        // Without this check, a build that was not scrambled could pass and prove nothing about
        // the keys.
        Assert.True(config.EncryptedAB);
        var catalog = ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(dataPath, ConstValue.CATALOG_FILE_NAME)));
        var installed = FileIntegrityCheck.InstalledFiles(catalog, null).Select(f => f.FilePath).ToHashSet(StringComparer.Ordinal);
        var loaded = 0;
        for (var i = 0; i < config.SharedABNames!.Count; i++)
        {
            // Installed paths are lower case and compared ordinally, so a name such as
            // "Common/Texts.ab" must become "bundles/common/texts.ab" to be found.
            var path = "bundles/" + config.SharedABNames[i].ToLowerInvariant();
            if (!installed.Contains(path))
            {
                continue;
            }

            loaded++;
            // Names and hashes are parallel lists, so index i must address the same bundle in
            // both. The stream is disposed at the end of the iteration, after the bundle reading
            // from it is unloaded.
            using var stream = new XAssetsManager.PathResolver.ABStream(Path.Combine(dataPath, path), config.ShareABHashes![i]);
            var bundle = Engine.Bundles.AssetBundle.LoadFromStream(stream);
            Assert.True(bundle is not null, path + ": " + string.Join("; ", rig.Sink.Messages(LogLevel.Error)));
            // A bundle with scenes passes on its scene paths; any other must yield at least one
            // asset.
            Assert.True(bundle.GetAllScenePaths().Length > 0 || bundle.LoadAllAssets().Length > 0, path);
            bundle.Unload(true);
        }

        // Guards against a loop that skipped nearly everything: at least two bundles must have
        // been opened.
        Assert.True(loaded > 1, "bundles on the device: " + loaded);
    }

    // The delta of an entry replaced by other bytes, the index saying so (a server that publishes them in good faith).
    private void Rewrite(string cdn, DeltaIndex index, DeltaIndexEntry entry, byte[] delta)
    {
        var root = ResourceRoot(cdn);
        // The order matters: the old file is deleted while the entry still holds its name, the
        // hash is set before the name derived from it, and the index is written last to carry all
        // three changes. OldHash, NewHash and NewSize stay, so the entry still promises the true
        // v2 file.
        File.Delete(Path.Combine(root, entry.DeltaName));
        entry.DeltaHash = Crc32.Append(0, delta);
        entry.DeltaSize = (uint)delta.Length;
        entry.DeltaName = DeltaIndex.DeltaNameFor(entry.OldHash, entry.NewHash, entry.DeltaHash);
        File.WriteAllBytes(Path.Combine(root, entry.DeltaName), delta);
        File.WriteAllBytes(Path.Combine(root, DeltaIndex.KeyFor(File.ReadAllBytes(Path.Combine(root, ConstValue.CATALOG_FILE_NAME)))), index.ToBytes());
    }

    /// <summary>
    /// Sizes are widened to long before they are added, so the total is not limited by the range of
    /// a single file's size.
    /// </summary>
    private static long WholeSizeOfPatch(FlowRig rig) => rig.Context?.PrepareDownloadFiles.Sum(f => (long)f.Size) ?? long.MaxValue;
}
