using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Linq;
using System.IO;
using System.Threading.Tasks;
using Engine.Testing;
using Packer.Publish;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Tests.StateMachines;
using ResourcesPacker.Utilities;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>
/// The studio's releases: builds published to an S3-compatible store, clients patched through a caching edge in
/// front of it, from the settings answer to the game.
/// </summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class EdgeReleaseTests(EdgeReleaseFixture kit) : IClassFixture<EdgeReleaseFixture>
{
    // A retry is answered after this pause, as a person would, so a stale edge copy can expire meanwhile.
    private static readonly TimeSpan s_retryPause = TimeSpan.FromSeconds(0.5);

    [Theory]
    [InlineData(EdgeReleaseFixture.CONTENT_MAX_AGE)]
    [InlineData(Packer.Publish.PublishOptions.DEFAULT_CONTENT_MAX_AGE)]
    public async Task Published_v1_installs_v2_patches_it_and_v1_published_again_patches_it_back(int contentMaxAge)
    {
        var target = kit.NewTarget();
        var sandbox = kit.NewSandbox();
        await kit.Publish("v1", target, contentMaxAge);
        using var edge = kit.StartEdge(target);

        Assert.Equal(("1.0.0", 0), Start(edge, sandbox));

        var v2 = await kit.Publish("v2", target, contentMaxAge);
        Assert.True(v2.Uploaded > 0);
        var (version, retries) = Start(edge, sandbox);
        Assert.Equal("2.0.0", version);
        Assert.Equal(0, retries);

        // Rollback: v1's catalog goes live again. The edge still holds v2's bytes at the reused paths for the content
        // lifetime, but the client asks for v1's content-named objects, which no other version's bytes ever answer.
        var back = await kit.Publish("v1", target, contentMaxAge);
        Assert.Contains(ConstValue.RESOURCE_SERVER_PATH + "/" + ConstValue.CATALOG_FILE_NAME, back.UploadedKeys);
        Assert.Equal(("1.0.0", 0), Start(edge, sandbox));
    }

    [Theory]
    [InlineData(true, "2.0.0", 0)]
    [InlineData(false, "1.0.0", 3)]
    public async Task A_v3_published_while_a_client_patches_to_v2_never_leaves_a_mix_and_the_next_start_reaches_v3(bool offerObjects, string ends, int failures)
    {
        var target = kit.NewTarget();
        var sandbox = kit.NewSandbox();
        await kit.Publish("v1", target, offerObjects: offerObjects);
        using var edge = kit.StartEdge(target);
        Assert.Equal("1.0.0", Start(edge, sandbox).Version);
        await kit.Publish("v2", target, offerObjects: offerObjects);

        // The client has read v2's catalog and asks to download; v3 goes up before it starts, and the edge's copies expire:
        // every reused path the client fetches now holds v3's bytes, which v2's catalog refuses.
        var published = false;
        var (version, retries) = Start(edge, sandbox, onDownloadQuestion: () =>
        {
            if (!published)
            {
                published = true;
                kit.Publish("v3", target, offerObjects: offerObjects).GetAwaiter().GetResult();
                System.Threading.Thread.Sleep(TimeSpan.FromSeconds(EdgeReleaseFixture.CONTENT_MAX_AGE * 2.1));
            }
        }, maxRetries: 2);
        Assert.True(published);

        // With the objects on offer the client fetches v2's bytes by their names and ends on v2, the version whose
        // catalog it read, whole. On the path layout alone each retry fetches v3's bytes again: the start gives up on
        // v2 and keeps v1 whole, nothing of v2 or v3 installed.
        Assert.Equal((ends, failures), (version, retries));

        // The next start reads v3's catalog and patches to it whole.
        Assert.Equal(("3.0.0", 0), Start(edge, sandbox));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task With_deltas_published_a_v3_published_while_a_client_patches_to_v2_never_runs_a_mix_and_the_next_start_reaches_v3(bool offerObjects)
    {
        var builds = kit.CopyBuilds();
        var target = kit.NewTarget();
        var sandbox = kit.NewSandbox();
        await kit.Publish("v1", target, offerObjects: offerObjects, builds: builds);
        using var edge = kit.StartEdge(target);
        Assert.Equal("1.0.0", Start(edge, sandbox).Version);
        await kit.Publish("v2", target, offerObjects: offerObjects, builds: builds);
        var deltas = kit.DeltaIndex(builds, "v2").Entries.Select(e => e.FilePath).ToHashSet();
        Assert.NotEmpty(deltas);

        var mark = kit.Server.RequestLines().Count;
        var published = false;
        var (version, failures) = Start(edge, sandbox, onDownloadQuestion: () =>
        {
            if (!published)
            {
                published = true;
                kit.Publish("v3", target, offerObjects: offerObjects, builds: builds).GetAwaiter().GetResult();
                System.Threading.Thread.Sleep(TimeSpan.FromSeconds(EdgeReleaseFixture.CONTENT_MAX_AGE * 2.1));
            }
        }, maxRetries: 2, expectWhole: offerObjects);
        Assert.True(published);
        Assert.Contains(kit.Server.RequestLines().Skip(mark), l => l.StartsWith("GET ", StringComparison.Ordinal) && l.Contains(DeltaIndex.DELTA_EXTENSION + " ", StringComparison.Ordinal));
        if (offerObjects)
        {
            // v2's deltas and objects are named by their bytes, which v3 does not change: v2 whole, the catalog the client read.
            Assert.Equal(("2.0.0", 0), (version, failures));
        }
        else
        {
            // v2's deltas apply, its whole files at reused paths hold v3's bytes: the start gives up on v1's catalog and the
            // game is not entered (Start checks it). What landed is v2's bytes, deltas' results among them, and the journal lists it.
            Assert.Equal(("1.0.0", 3), (version, failures));
            var landed = AssertLandedListed(sandbox, "v1", "v2");
            Assert.Contains(landed, deltas.Contains);
        }

        // The next start reads v3's catalog, settles what the journal lists and patches to v3 whole by CRC-32.
        Assert.Equal(("3.0.0", 0), Start(edge, sandbox));
        Assert.False(File.Exists(Path.Combine(DataFolder(sandbox), global::ResourcesPacker.StateMachines.PatchJournal.FILE_NAME)));
    }

    [Fact]
    public async Task A_v3_published_while_a_client_patches_to_v2_the_edge_holds_ends_on_v2_whole_and_the_next_start_reaches_v3()
    {
        // Long enough for one client's v2 fetches to serve the next client's, short enough to wait out.
        const int lifetime = 10;
        var target = kit.NewTarget();
        await kit.Publish("v1", target, lifetime);
        using var edge = kit.StartEdge(target);
        var late = kit.NewSandbox();
        Assert.Equal("1.0.0", Start(edge, late).Version);

        await kit.Publish("v2", target, lifetime);
        Assert.Equal(("2.0.0", 0), Start(edge, kit.NewSandbox()));

        // The late client has read v2's catalog when v3 goes up; the edge still holds v2's bytes at the reused paths.
        var published = false;
        var during = Start(edge, late, onDownloadQuestion: () =>
        {
            if (!published)
            {
                published = true;
                kit.Publish("v3", target, lifetime).GetAwaiter().GetResult();
            }
        });
        Assert.True(published);
        Assert.Equal(("2.0.0", 0), during);

        // Once the edge's copies expire it revalidates them, and the next start patches to v3 whole.
        await Task.Delay(TimeSpan.FromSeconds(lifetime + 1.1));
        Assert.Equal(("3.0.0", 0), Start(edge, late));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Straight_against_the_store_without_an_edge_a_client_installs_v1_and_patches_to_v2(bool offerObjects)
    {
        // The store itself is the CDN: no edge merges the runtime's "//", the keys as it asks them answer.
        var target = kit.NewTarget();
        var sandbox = kit.NewSandbox();
        await kit.Publish("v1", target, offerObjects: offerObjects);
        var origin = new Uri(kit.Server.Endpoint, target.Bucket + "/" + target.ListPrefix).ToString();
        Assert.Equal(("1.0.0", 0), Start(origin, sandbox));
        await kit.Publish("v2", target, offerObjects: offerObjects);
        Assert.Equal(("2.0.0", 0), Start(origin, sandbox));
    }

    [Fact]
    public async Task After_a_v3_that_changes_one_file_the_origin_is_asked_only_for_the_changed_objects_and_what_says_which_version_is_live()
    {
        var target = kit.NewTarget();
        await kit.Publish("v1", target, PublishOptions.DEFAULT_CONTENT_MAX_AGE);
        await kit.Publish("v2", target, PublishOptions.DEFAULT_CONTENT_MAX_AGE);
        using var edge = kit.StartEdge(target);

        // A first device patches v1 to v2 through the edge, which keeps the objects it fetched.
        Assert.Equal(("2.0.0", 0), Start(edge, kit.NewSandbox()));
        await kit.Publish("v3", target, PublishOptions.DEFAULT_CONTENT_MAX_AGE);
        var v2 = ContentObjects.Files(ResPatchCatalog.FromBytes(File.ReadAllBytes(kit.Builds.CatalogFile("v2")))).ToHashSet();
        var v3 = ContentObjects.Files(ResPatchCatalog.FromBytes(File.ReadAllBytes(kit.Builds.CatalogFile("v3")))).ToList();
        var changed = v3.Where(f => !v2.Contains(f)).Select(f => ContentObjects.Key(f.UrlPath, f.Crc, f.Size)).ToHashSet();
        Assert.True(changed.Count < v3.Count / 3, string.Join(", ", changed) + " of " + v3.Count);

        // A second device patches v1 to v3: all it needs that v3 shares with v2 comes from the edge.
        var mark = kit.Server.RequestLines().Count;
        Assert.Equal(("3.0.0", 0), Start(edge, kit.NewSandbox()));
        var prefix = "/" + target.Bucket + "/" + target.ListPrefix;
        var asked = kit.Server.RequestLines().Skip(mark)
            .Where(l => l.StartsWith("GET " + prefix, StringComparison.Ordinal))
            .Select(l => l.Split(' ')[1][prefix.Length..])
            .ToList();
        var objects = asked.Where(k => k.Contains("/" + ContentObjects.FOLDER + "/", StringComparison.Ordinal))
            .Select(k => k[(k.IndexOf("/" + ContentObjects.FOLDER + "/", StringComparison.Ordinal) + 1)..])
            .ToHashSet();
        Assert.NotEmpty(objects);
        Assert.Subset(changed, objects);
        Assert.All(
            asked.Where(k => !k.Contains("/" + ContentObjects.FOLDER + "/", StringComparison.Ordinal)),
            k => Assert.True(k == PublishPlan.SETTINGS_KEY || k.EndsWith(ConstValue.CATALOG_FILE_NAME, StringComparison.Ordinal) || k.Contains("delta", StringComparison.OrdinalIgnoreCase), k));
    }

    [Fact]
    public async Task A_patch_that_failed_part_way_then_the_installed_version_published_again_runs_that_version_whole()
    {
        var target = kit.NewTarget();
        var sandbox = kit.NewSandbox();
        await kit.Publish("v1", target);
        using var edge = kit.StartEdge(target);
        Assert.Equal(("1.0.0", 0), Start(edge, sandbox));

        // v2 goes up with one archive it changes spoiled: the others land and are extracted, that one keeps failing its CRC-32.
        await kit.Publish("v2", target);
        var v1 = ResPatchCatalog.FromBytes(File.ReadAllBytes(kit.Builds.CatalogFile("v1")));
        var v2 = ResPatchCatalog.FromBytes(File.ReadAllBytes(kit.Builds.CatalogFile("v2")));
        var archives = ContentObjects.Files(v2).Where(f => f.UrlPath.EndsWith(".zip", StringComparison.Ordinal))
            .Where(f => !ContentObjects.Files(v1).Any(o => o.UrlPath == f.UrlPath && o.Crc == f.Crc)).ToList();
        Assert.True(archives.Count > 1);
        await kit.Spoil(target, "v2", archives[0].UrlPath);

        var gaveUp = Start(edge, sandbox, maxRetries: 1, expectWhole: false);
        Assert.Equal(("1.0.0", 2), gaveUp);
        var data = Directory.GetDirectories(sandbox, "*", SearchOption.AllDirectories).First(d => File.Exists(Path.Combine(d, ConstValue.CATALOG_FILE_NAME)));
        Assert.True(File.Exists(Path.Combine(data, global::ResourcesPacker.StateMachines.PatchJournal.FILE_NAME)), "the unfinished patch left no journal");
        var mixed = FileIntegrityCheck.InstalledFiles(v1, null).Where(f => File.Exists(Path.Combine(data, f.FilePath)) && Utils.GetFileCrc32(Path.Combine(data, f.FilePath)) != f.Hash).Select(f => f.FilePath).ToList();
        Assert.True(mixed.Count > 0, "the failed patch left no file of v2 under v1's catalog: " + string.Join(", ", archives.Select(a => a.UrlPath)));

        // v1 published again: the next start brings the files v2 left back to v1's bytes and runs v1 whole (checked by CRC-32).
        await kit.Publish("v1", target);
        Assert.Equal(("1.0.0", 0), Start(edge, sandbox));
        Assert.False(File.Exists(Path.Combine(data, global::ResourcesPacker.StateMachines.PatchJournal.FILE_NAME)));
    }

    [Fact]
    public async Task With_deltas_published_a_patch_that_failed_part_way_then_the_installed_version_published_again_runs_that_version_whole()
    {
        var builds = kit.CopyBuilds();
        var target = kit.NewTarget();
        var sandbox = kit.NewSandbox();
        await kit.Publish("v1", target, builds: builds);
        using var edge = kit.StartEdge(target);
        Assert.Equal(("1.0.0", 0), Start(edge, sandbox));

        // v2 goes up with its deltas from v1; one file's delta and its whole bytes are spoiled, so that file keeps failing
        // while the other deltas apply and land.
        await kit.Publish("v2", target, builds: builds);
        var entries = kit.DeltaIndex(builds, "v2").Entries;
        Assert.True(entries.Count > 1);
        var spoiled = entries.FirstOrDefault(e => e.FilePath == "bundles/common/texts.ab") ?? entries[0];
        await kit.SpoilDelta(target, builds, "v2", spoiled);
        await kit.Spoil(target, "v2", ConstValue.SINGLE_SERVER_FILE_DIR_NAME + "/" + spoiled.FilePath);

        Assert.Equal(("1.0.0", 2), Start(edge, sandbox, maxRetries: 1, expectWhole: false));
        var landed = AssertLandedListed(sandbox, "v1", "v2");
        Assert.Contains(landed, p => p != spoiled.FilePath && entries.Any(e => e.FilePath == p));
        Assert.DoesNotContain(spoiled.FilePath, landed);

        // v1 published again: the next start brings the files v2 left back to v1's bytes and runs v1 whole (checked by CRC-32).
        await kit.Publish("v1", target, builds: builds);
        Assert.Equal(("1.0.0", 0), Start(edge, sandbox));
        Assert.False(File.Exists(Path.Combine(DataFolder(sandbox), global::ResourcesPacker.StateMachines.PatchJournal.FILE_NAME)));
    }

    [Fact]
    public async Task A_rollout_to_ten_percent_and_a_cohort_reaches_those_devices_whole_and_a_halt_sends_them_back()
    {
        var target = kit.NewTarget();
        await kit.Publish("v2", target, PublishOptions.DEFAULT_CONTENT_MAX_AGE);
        await kit.Publish("v3", target, PublishOptions.DEFAULT_CONTENT_MAX_AGE, staged: true);
        using var edge = kit.StartEdge(target);
        var devices = Release.ReleaseRolloutTests.Devices(200);
        var tester = devices[0];
        await kit.Release(target, Packer.Release.ReleaseAction.Rollout, 10, new Dictionary<string, IReadOnlyList<string>> { ["internal"] = [tester] });

        // The offer as every device reads it, through the edge: a share of the 200 within the binomial 99 % band.
        using var http = new System.Net.Http.HttpClient();
        using var answer = System.Text.Json.JsonDocument.Parse(await http.GetByteArrayAsync(edge.Url("setting")));
        var offer = ResourcesPacker.Release.ReleaseRollout.Read(answer.RootElement.GetProperty(ResourcesPacker.Release.ReleaseRollout.SETTING_KEY))!;
        var chosen = devices.Skip(1).Count(d => ResourcesPacker.Release.ReleaseRollout.Chooses(offer, d));
        Assert.InRange(chosen, 8, 30);
        var bystander = devices.Skip(1).First(d => !ResourcesPacker.Release.ReleaseRollout.Chooses(offer, d));

        // The cohort's device patches to v3 whole; a device outside the share stays on v2.
        var testerBox = kit.NewSandbox();
        var bystanderBox = kit.NewSandbox();
        Assert.Equal(("3.0.0", 0), Start(edge, testerBox, deviceId: tester));
        Assert.Equal(("2.0.0", 0), Start(edge, bystanderBox, deviceId: bystander));

        // Halt: at its next start the cohort's device is back on v2, whole, though the edge keeps v3's objects.
        await kit.Release(target, Packer.Release.ReleaseAction.Halt);
        Assert.Equal(("2.0.0", 0), Start(edge, testerBox, deviceId: tester));
    }

    // The install's data folder: the one holding a catalog.
    private static string DataFolder(string sandbox) =>
        Directory.GetDirectories(sandbox, "*", SearchOption.AllDirectories).First(d => File.Exists(Path.Combine(d, ConstValue.CATALOG_FILE_NAME)));

    /// <summary>
    /// After a start that gave up under <paramref name="installed"/>'s catalog while patching to <paramref name="target"/>:
    /// every file of either version that is not the installed one's bytes holds the target's bytes and is listed in the
    /// patch journal. Returns those files.
    /// </summary>
    private List<string> AssertLandedListed(string sandbox, string installed, string target)
    {
        var data = DataFolder(sandbox);
        var old = ResPatchCatalog.FromBytes(File.ReadAllBytes(kit.Builds.CatalogFile(installed)));
        Assert.Equal(File.ReadAllBytes(kit.Builds.CatalogFile(installed)), File.ReadAllBytes(Path.Combine(data, ConstValue.CATALOG_FILE_NAME)));
        var want = old.ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
        var next = ResPatchCatalog.FromBytes(File.ReadAllBytes(kit.Builds.CatalogFile(target))).ResInfoList!.ToDictionary(f => f.FilePath, f => f.Hash);
        var journal = Path.Combine(data, global::ResourcesPacker.StateMachines.PatchJournal.FILE_NAME);
        Assert.True(File.Exists(journal), "the unfinished patch left no journal");
        var listed = File.ReadAllLines(journal).ToHashSet();
        var landed = want.Keys.Union(next.Keys)
            .Where(p => File.Exists(Path.Combine(data, p)))
            .Select(p => (Path: p, Crc: Utils.GetFileCrc32(Path.Combine(data, p))))
            .Where(f => !want.TryGetValue(f.Path, out var hash) || hash != f.Crc)
            .ToList();
        Assert.NotEmpty(landed);
        Assert.All(landed, f => Assert.True(next.TryGetValue(f.Path, out var hash) && hash == f.Crc, f.Path + " holds neither version's bytes"));
        Assert.All(landed, f => Assert.Contains(f.Path, listed));
        return [.. landed.Select(f => f.Path)];
    }

    /// <summary>
    /// One start of the installed app through the edge: every question confirmed, a failed download retried up
    /// to <paramref name="maxRetries"/> times and then given up (the app quits). Returns the installed version,
    /// checked whole (its catalog as published and every installed file's CRC-32 as the catalog says), and how
    /// often the download failed.
    /// </summary>
    private (string Version, int Failures) Start(Engine.Testing.NginxServer edge, string sandbox, Action? onDownloadQuestion = null, int maxRetries = 20, string? deviceId = null, bool expectWhole = true) =>
        Start(edge.BaseUrl + "/", sandbox, onDownloadQuestion, maxRetries, deviceId, expectWhole);

    private (string Version, int Failures) Start(string url, string sandbox, Action? onDownloadQuestion = null, int maxRetries = 20, string? deviceId = null, bool expectWhole = true)
    {
        using var rig = new FlowRig(kit.Builds.AppPackage, url, url, sandboxRoot: sandbox);
        if (deviceId is not null)
        {
            // The key chain keeps the installation's id in the data folder.
            Directory.CreateDirectory(rig.DataPath);
            File.WriteAllText(Path.Combine(rig.DataPath, SDK.KeyChain.DEVICE_ID_FILE), deviceId);
        }

        rig.Main.ReqSetting();
        rig.Main.CheckSetting();
        rig.Host.RunUntil(() => rig.Main.StateMachine is not null, TimeSpan.FromSeconds(30));
        var events = new EventRecorder(ResPatchEventSystem.Instance!);

        var seen = 0;
        var failures = 0;
        var gaveUp = false;
        var clock = Stopwatch.StartNew();
        var timedOut = Record.Exception(() => rig.Host.RunUntil(
            () =>
            {
                for (; seen < events.Events.Count; seen++)
                {
                    var (_, op, _, answer, _) = events.Events[seen];
                    if (answer.ValueType != ParameterType.ActionType)
                    {
                        continue;
                    }

                    if (op == OperationType.HasError)
                    {
                        failures++;
                        gaveUp = failures > maxRetries;
                        if (!gaveUp)
                        {
                            System.Threading.Thread.Sleep(s_retryPause);
                        }

                        answer.AlterActionValue?.Invoke(gaveUp ? AlertResultType.Cancel : AlertResultType.Confirm);
                    }
                    else
                    {
                        if (op is OperationType.DownloadUpdateRes or OperationType.DownloadMissRes)
                        {
                            onDownloadQuestion?.Invoke();
                        }

                        answer.AlterActionValue?.Invoke(AlertResultType.Confirm);
                    }
                }

                return gaveUp || CountingEnterGame.Entered > 0 || rig.ErrorFiles().Length > 0;
            },
            TimeSpan.FromSeconds(90)));

        Assert.True(timedOut is null, $"the start neither reached the game nor gave up in {clock.Elapsed.TotalSeconds:0} s");
        Assert.Empty(rig.ErrorFiles());
        Assert.Equal(!gaveUp, CountingEnterGame.Entered > 0);
        return (expectWhole ? InstalledWhole(rig.DataPath) : ResPatchCatalog.FromBytes(File.ReadAllBytes(Path.Combine(rig.DataPath, ConstValue.CATALOG_FILE_NAME))).VersionString, failures);
    }

    private string InstalledWhole(string dataPath)
    {
        var bytes = File.ReadAllBytes(Path.Combine(dataPath, ConstValue.CATALOG_FILE_NAME));
        var catalog = ResPatchCatalog.FromBytes(bytes);
        Assert.Equal(File.ReadAllBytes(kit.Builds.CatalogFile("v" + catalog.VersionNum)), bytes);
        foreach (var file in FileIntegrityCheck.InstalledFiles(catalog, null))
        {
            Assert.True(file.Hash == Utils.GetFileCrc32(Path.Combine(dataPath, file.FilePath)), $"{file.FilePath} is not the bytes of version {catalog.VersionString}");
        }

        return catalog.VersionString;
    }
}
