/*
 * Runs the whole patch flow against a local server and checks the state order, the notifications,
 * the requests and the files left on disk. A test starts a server, builds a FlowRig on it,
 * optionally installs the v1 files and damages them, then starts the flow and steps frames until
 * the game is entered or an error file appears. The EventRecorder records transitions and answers
 * the flow's questions with Confirm, so downloads and retries go on unattended. The rig's context
 * must be read while the state machine lives, because it is null once the flow has ended.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using DevServer;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Tests.StateMachines;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>The patch flow from the settings answer to the game, against the dev server and the demo content.</summary>
public sealed class PatchFlowTests(DemoBuilds builds) : IClassFixture<DemoBuilds>
{
    /// <summary>
    /// Used without its leading slash for faults, bodies and counts; the dev server logs it with
    /// one, as the first test's request list shows.
    /// </summary>
    private const string CATALOG_PATH = "vessarores/android//res_patch_catalog.bin";

    /// <summary>
    /// The log callback locks the list because the server may write while the test reads, so a
    /// reader has to lock the same list. Without a list no logging is set up.
    /// </summary>
    private DevServerHost StartDevServer(string version, List<string>? log = null) => DevServerHost.Start(new DevServerOptions
    {
        CdnRoot = builds.CdnRoot(version),
        SettingsFile = builds.SettingsFile,
        Log = log is null ? null : line => { lock (log) { log.Add(line); } },
    });

    [Fact]
    public void Up_to_date_install_enters_the_game_from_the_settings_answer_downloading_nothing_but_the_catalog()
    {
        var requests = new List<string>();
        using var server = StartDevServer("v1", requests);
        using var rig = new FlowRig(builds.AppPackage, server.BaseUrl, server.BaseUrl);
        // The installed files are those of the version being served, so neither the diff nor the
        // integrity check has anything to fetch.
        rig.Install(builds.TotalFolder("v1"));
        EventRecorder? events = null;

        // Goes through the settings request instead of StartFlow, so that the answer itself has to
        // start the patch flow.
        rig.Main.ReqSetting();
        rig.Main.CheckSetting();
        rig.Host.RunUntil(() => rig.Main.StateMachine is not null, TimeSpan.FromSeconds(20));
        // The event system exists only once the flow has started, so the recorder joins late. That
        // is why the expected transitions below begin with leaving LoadResPatchSceneState and lack
        // its entry.
        events = new EventRecorder(ResPatchEventSystem.Instance!) { AutoAnswer = AlertResultType.Confirm };
        rig.RunToGame();

        Assert.Empty(rig.ErrorFiles());
        Assert.Equal(1, CountingEnterGame.Entered);
        Assert.Equal(0, rig.LastCode);
        Assert.Equal(File.ReadAllBytes(builds.CatalogFile("v1")), File.ReadAllBytes(Path.Combine(rig.DataPath, ConstValue.CATALOG_FILE_NAME)));
        lock (requests)
        {
            // Only GET lines are compared. A bundle download would show up here as a third entry.
            Assert.Equal(["GET /setting -> 200", "GET /" + CATALOG_PATH + " -> 200"], requests.Where(r => r.StartsWith("GET", System.StringComparison.Ordinal)).ToList());
        }

        Assert.Equal(["1.0.0"], server.SettingAppVersions);
        Assert.Equal(
            [
                "-LoadResPatchSceneState", "+ExtractLocalResState", "-ExtractLocalResState",
                "+ReadLocalResPatchCatalogState", "-ReadLocalResPatchCatalogState",
                "+ReadRemoteVersionState", "-ReadRemoteVersionState", "+DiffResVersionState", "-DiffResVersionState",
                "+WriteNewResPatchCatalogState", "-WriteNewResPatchCatalogState",
                "+CheckResIntegrityState", "-CheckResIntegrityState", "+StartGameState",
            ],
            events.Transitions());

        // Parameters of the flow's own notifications, in order, each repeated progress report once.
        var own = new List<string>();
        // Transitions are checked above, and the extract state's notifications are left out of
        // this comparison.
        foreach (var e in events.Events.Where(e => e.Op is not (OperationType.EnterState or OperationType.ExistState) && e.State != ResPatchStateType.ExtractLocalResState))
        {
            // Text and whole numbers keep their value, but a double is written as an empty string.
            // Progress of 0.25 and then 0.5 thus gives the same text twice and collapses to one
            // entry, however many frames the transfer took.
            var text = e.State + " " + e.Op + " " + e.P1.ValueType + ":" + e.P1 switch
            {
                { ValueType: ParameterType.StringType } p => p.StringValue,
                { ValueType: ParameterType.LongType } p => p.LongValue.ToString(System.Globalization.CultureInfo.InvariantCulture),
                _ => string.Empty,
            };
            // Only neighbours are merged, so a notification that comes back after a different one
            // is still listed.
            if (own.Count == 0 || own[^1] != text)
            {
                own.Add(text);
            }
        }

        Assert.Equal(
            [
                "ReadLocalResPatchCatalogState SetResVersion StringType:1.0.0",
                "ReadRemoteVersionState ProgressChanged LongType:0",
                "ReadRemoteVersionState ProgressChanged DoubleType:",
                "WriteNewResPatchCatalogState SetResVersion StringType:1.0.0",
            ],
            own.Where(t => !t.StartsWith("CheckResIntegrityState", System.StringComparison.Ordinal)).ToList());
        // The list above drops double values, so the final progress is checked here on the event
        // itself.
        Assert.Equal(1.0, events.Events.Last(e => e.State == ResPatchStateType.ReadRemoteVersionState && e.Op == OperationType.ProgressChanged).P1.DoubleValue);

        // The sequence runs once even though the start state stays current for frames.
        rig.Host.Step(30);
        Assert.Equal(1, CountingEnterGame.Entered);
        // Entering the game also tears the flow down: the state machine and the event system are
        // both gone.
        Assert.Null(rig.Main.StateMachine);
        Assert.Null(ResPatchEventSystem.Instance);
    }

    [Fact]
    public void A_missing_file_found_by_the_check_goes_to_the_download_state_as_a_missing_file_download()
    {
        using var server = StartDevServer("v1");
        using var rig = new FlowRig(builds.AppPackage, server.BaseUrl, server.BaseUrl);
        rig.Install(builds.TotalFolder("v1"));
        // Deleted after the install, so the local catalog still lists the file. The versions match
        // and the diff has nothing to say; only the integrity check can notice.
        File.Delete(Path.Combine(rig.DataPath, "bundles", "common", "ui.ab"));

        var events = rig.StartFlow();
        // Stops at the hand-over, because the context read below is no longer reachable after
        // RunToGame.
        rig.Host.RunUntil(() => HandedToDownload(events), TimeSpan.FromSeconds(20));

        Assert.Equal(ResPatchContext.DownloadFileType.DownloadMissFile, rig.Context!.DownloadType);
        Assert.Equal(["bundles/common/ui.ab"], rig.Context.PrepareDownloadFiles.Select(f => f.FilePath));

        // Confirmed, the one file is fetched and the next check lets the game start.
        rig.RunToGame();
        Assert.Empty(rig.ErrorFiles());
        // The user is asked once, with the question for missing files and not the one for an
        // update.
        Assert.Single(events.Events, e => e.Op == OperationType.DownloadMissRes);
        Assert.Equal(File.ReadAllBytes(Path.Combine(builds.TotalFolder("v1"), "bundles", "common", "ui.ab")), File.ReadAllBytes(Path.Combine(rig.DataPath, "bundles", "common", "ui.ab")));
    }

    [Fact]
    public void Strict_mode_finds_a_file_with_one_changed_byte_that_the_plain_check_lets_pass()
    {
        using var server = StartDevServer("v1");
        using var rig = new FlowRig(builds.AppPackage, server.BaseUrl, server.BaseUrl, typeof(StrictParamProvider));
        rig.Install(builds.TotalFolder("v1"));
        var damaged = Path.Combine(rig.DataPath, "bundles", "config", "game.ab");
        var bytes = File.ReadAllBytes(damaged);
        // Flips a single bit of the middle byte, for example 0x41 to 0x01. The length stays the
        // same, so a check of existence and size would not see the damage.
        bytes[bytes.Length / 2] ^= 0x40;
        File.WriteAllBytes(damaged, bytes);

        var events = rig.StartFlow();
        rig.Host.RunUntil(() => HandedToDownload(events), TimeSpan.FromSeconds(20));

        // Shows that the registered parameter provider reached the flow's context.
        Assert.True(rig.Context!.IsFileCheckStrictly);
        Assert.Equal(["bundles/config/game.ab"], rig.Context.PrepareDownloadFiles.Select(f => f.FilePath));

        rig.RunToGame();
        Assert.Empty(rig.ErrorFiles());
        Assert.Equal(File.ReadAllBytes(Path.Combine(builds.TotalFolder("v1"), "bundles", "config", "game.ab")), File.ReadAllBytes(damaged));
    }

    /// <summary>
    /// Nothing is installed first, so version 1 comes from the app package alone and the flow has
    /// to run its extract, diff and download states. The strict provider makes the integrity check
    /// before the game compare contents too.
    /// </summary>
    [Fact]
    public void Version_1_is_patched_to_version_2_from_the_first_state_to_the_game()
    {
        var requests = new List<string>();
        using var server = StartDevServer("v2", requests);
        using var rig = new FlowRig(builds.AppPackage, server.BaseUrl, server.BaseUrl, typeof(StrictParamProvider));

        var events = rig.StartFlow();
        rig.RunToGame(seconds: 60);

        Assert.Empty(rig.ErrorFiles());
        Assert.Equal(1, CountingEnterGame.Entered);
        builds.AssertInstalled(rig.DataPath, "v2");
        // One question covers the whole update, and its first parameter is a positive number.
        var update = Assert.Single(events.Events, e => e.Op == OperationType.DownloadUpdateRes);
        Assert.True(update.P1.LongValue > 0);
        Assert.Equal("2.0.0", events.Events.Last(e => e.State == ResPatchStateType.WriteNewResPatchCatalogState && e.Op == OperationType.SetResVersion).P1.StringValue);
        Assert.Contains("+DownloadPatchResState", events.Transitions());
        // The start state is entered but not left, so its entry is the last transition.
        Assert.Equal("+StartGameState", events.Transitions()[^1]);
    }

    [Fact]
    public void A_first_install_without_any_local_catalog_fetches_the_whole_base_package()
    {
        using var server = StartDevServer("v2");
        // The demo package is shared by the class, so the catalog is removed from a copy with a
        // unique name.
        var package = Path.Combine(builds.Root, "no-catalog-" + System.Guid.NewGuid().ToString("N")[..6] + ".apk");
        File.Copy(builds.AppPackage, package);
        // The block closes the archive, which writes the deletion to disk before the rig mounts
        // the package.
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Update))
        {
            zip.GetEntry("assets/" + ConstValue.CATALOG_FILE_NAME)!.Delete();
        }

        using var rig = new FlowRig(package, server.BaseUrl, server.BaseUrl);
        var events = rig.StartFlow();
        rig.RunToGame(seconds: 60);

        Assert.Empty(rig.ErrorFiles());
        var local = events.Events.Single(e => e.State == ResPatchStateType.ReadLocalResPatchCatalogState && e.Op == OperationType.SetResVersion);
        // The version notification is still sent without a local catalog, but its parameter
        // carries no value.
        Assert.Equal(ParameterType.Invalid, local.P1.ValueType);
        builds.AssertInstalled(rig.DataPath, "v2");
    }

    [Fact]
    public void A_remote_version_error_asks_and_a_confirmed_retry_goes_on()
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v1"));
        // Faults are used up one per request: first a 404, then a 200 whose body is no catalog.
        // The third request gets the real file, which gives the two errors and three requests
        // checked below.
        cdn.AddFault(CATALOG_PATH, TestFault.NotFound(), TestFault.Status(200));
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl, cdn.BaseUrl);
        rig.Install(builds.TotalFolder("v1"));

        // The recorder's default answer is Confirm, and that is what triggers each retry.
        var events = rig.StartFlow();
        rig.RunToGame();

        var errors = events.Events.Where(e => e.Op == OperationType.HasError).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Equal(ResPatchStateType.ReadRemoteVersionState, e.State));
        Assert.Contains("404", errors[0].P1.StringValue);
        Assert.StartsWith("catalog cannot be read: ", errors[1].P1.StringValue);
        Assert.Equal(3, cdn.RequestsTo(CATALOG_PATH).Count);
        Assert.Equal(1, CountingEnterGame.Entered);
        Assert.Empty(rig.ErrorFiles());
    }

    [Fact]
    public void A_worker_failure_in_the_diff_writes_the_error_file_with_the_state_and_halts()
    {
        using var cdn = TestHttpServer.Start();
        // Both packages have the same first argument and contain the same file. The catalog can
        // still be read, so the failure comes only when the diff's worker meets a duplicate key.
        var bad = new CatalogBuilder().File("x", 1, "X").Package(0, "a.zip", "x").Package(0, "b.zip", "x");
        cdn.AddBody(CATALOG_PATH, bad.Bytes());
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl, cdn.BaseUrl);

        rig.StartFlow();
        // Returns on an error file as well as on game entry, so a halted flow ends the wait
        // without an exception.
        rig.RunToGame();

        var file = Assert.Single(rig.ErrorFiles());
        Assert.Matches(@"patch_error_\d{4}_\d{1,2}_\d{1,2}_\d{2}_\d{2}_\d{2}\.log$", file);
        var lines = File.ReadAllText(file).Split('\n');
        Assert.Equal("DiffResVersionState", lines[0]);
        Assert.Contains("same key", lines[1]);
        Assert.Null(rig.Main.StateMachine);

        // Sixty more frames show that the halt is final: the game is not entered and the catalog
        // is not requested again.
        rig.Host.Step(60);
        Assert.Equal(0, CountingEnterGame.Entered);
        Assert.Single(cdn.RequestsTo(CATALOG_PATH));
    }

    /// <summary>
    /// Tells whether the integrity check passed straight on to the download state. Looking for the
    /// download entry alone would not do, since an update reaches that state without coming from
    /// the check.
    /// </summary>
    private static bool HandedToDownload(EventRecorder events)
    {
        var t = events.Transitions();
        // Starts at 1 because each step looks back one entry; a list of none or one gives false.
        for (var i = 1; i < t.Count; i++)
        {
            if (t[i - 1] == "-CheckResIntegrityState" && t[i] == "+DownloadPatchResState")
            {
                return true;
            }
        }

        return false;
    }
}
