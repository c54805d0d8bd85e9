/*
 * Checks how the catalog request and the patch flow end when something goes wrong. The request
 * tests build a GameResUpdate and step it through Drive, without the state machine, then read its
 * error and result properties. The patch scene test starts the flow itself and reads the error
 * file, while the last test calls EnterGame directly. Each test starts its server before its
 * FlowRig, because the server's address goes into the rig's settings. The demo builds are shared
 * by the class, so a test that needs a changed package edits a copy.
 */
using System;
using System.IO;
using System.Linq;
using Brindle;
using Engine.Bundles;
using Engine.Core;
using Engine.Logging;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>The version request's own failures, the body caps, and failures that halt the flow.</summary>
public sealed class FlowFailureTests(DemoBuilds builds) : IClassFixture<DemoBuilds>
{
    /// <summary>
    /// The doubled slash belongs to the path as the client requests it; faults, bodies and request
    /// counts are keyed by this exact text.
    /// </summary>
    private const string CATALOG_PATH = "vessarores/android//res_patch_catalog.bin";

    // Steps frames with real time between them, feeding the request its frame time as the version state does.
    private static void Drive(FlowRig rig, GameResUpdate request, float delta, string? why = null) =>
        rig.Host.RunUntil(
            () =>
            {
                // The delta is independent of the real time a poll takes, so a test chooses how
                // fast the request's own clock runs against the network.
                request.OnUpdate(delta);
                return request.IsDone;
            },
            TimeSpan.FromSeconds(20),
            why ?? "the request finished");

    [Fact]
    public void A_catalog_request_past_30_s_of_frame_time_times_out_and_a_retry_takes_the_served_catalog()
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v1"));
        // The one fault is used up by the first request, so the retry gets the catalog from the
        // CDN folder.
        cdn.AddFault(CATALOG_PATH, TestFault.NeverAnswer());
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        using var request = new GameResUpdate();

        // Frames of 0.1 s: the stalled request is a few hundred milliseconds old when it is cut, as a real one would be.
        request.SendRequest();
        // At 0.1 s a frame, 30 s of request time pass in about 300 polls.
        Drive(rig, request, 0.1f);
        Assert.Equal(GameResUpdate.TIMEOUT_MESSAGE, request.ErrorMsg);
        Assert.Null(request.RemoteResPatchCatalog);

        // The version state clears the error before it sends again.
        request.ErrorMsg = null;
        request.SendRequest();
        // At 1/600 s a frame, 30 s would take 18000 polls, which leaves the real transfer time to
        // finish before the timeout.
        Drive(rig, request, 1f / 600f);
        Assert.Null(request.ErrorMsg);
        Assert.Equal(File.ReadAllBytes(builds.CatalogFile("v1")), request.RemoteResPatchCatalogData);
        Assert.Equal("1.0.0", request.RemoteResPatchCatalog!.VersionString);
        Assert.Equal([cdn.BaseUrl + "/vessarores/android/"], request.UpgradeResURLs!);
        Assert.Equal(1f, request.Progress);
        // One stalled request and one retry: the timeout itself sends nothing again.
        Assert.Equal(2, cdn.RequestsTo(CATALOG_PATH).Count);
    }

    [Fact]
    public void A_catalog_larger_than_its_cap_is_a_request_error_and_keeps_nothing()
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v1"));
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        // Set after the rig is built, since mounting the package replaces the settings table, and
        // before sending. The demo catalog is larger than 100 bytes, so the cap is hit.
        rig.Host.Runtime.App.Settings[ResourcesPacker.Utilities.BodyLimits.CATALOG_BODY_LIMIT_KEY] = "100";
        using var request = new GameResUpdate();

        request.SendRequest();
        Drive(rig, request, 1f / 60f);

        Assert.Contains("exceeds the limit of 100 bytes", request.ErrorMsg);
        Assert.Null(request.RemoteResPatchCatalogData);
        Assert.Null(request.RemoteResPatchCatalog);
    }

    public static TheoryData<string, string> NoCatalogAnswers => new()
    {
        { "an empty body", "empty" },
        { "a captive portal's page", "portal" },
        { "a catalog cut short", "cut" },
    };

    [Theory]
    [MemberData(nameof(NoCatalogAnswers))]
    public void A_200_answer_that_is_no_catalog_is_an_error_the_user_can_retry_and_keeps_nothing(string why, string answer)
    {
        // No CDN folder here: the catalog path answers only with the body added below.
        using var cdn = TestHttpServer.Start();
        var catalog = File.ReadAllBytes(builds.CatalogFile("v1"));
        // The default arm is the "cut" case and keeps the first half, rounded down: of 1001 bytes,
        // 500 are served. The answer is complete as HTTP, so only reading the catalog can reveal
        // the loss.
        cdn.AddBody(CATALOG_PATH, answer switch
        {
            "empty" => [],
            "portal" => System.Text.Encoding.UTF8.GetBytes("<!DOCTYPE html><html><body>Sign in to the hotel network</body></html>"),
            _ => catalog[..(catalog.Length / 2)],
        });
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        using var request = new GameResUpdate();

        request.SendRequest();
        Drive(rig, request, 1f / 60f, why);

        // Only the prefix is compared, because the rest depends on how each body fails to parse.
        Assert.StartsWith("catalog cannot be read: ", request.ErrorMsg, StringComparison.Ordinal);
        Assert.Null(request.RemoteResPatchCatalogData);
        Assert.Null(request.RemoteResPatchCatalog);
    }

    public static TheoryData<string, string> PatchSceneFaults => new()
    {
        { "no bundle in either folder", "none" },
        { "a bundle without the scene", "no scene" },
        { "a scene without its view config", "no config" },
    };

    [Theory]
    [MemberData(nameof(PatchSceneFaults))]
    public void A_patch_scene_fault_halts_the_flow_in_its_first_state_with_the_error_file(string why, string fault)
    {
        using var cdn = TestHttpServer.Start(builds.CdnRoot("v1"));
        var package = builds.AppPackage;
        if (fault == "none")
        {
            package = Path.Combine(builds.Root, "no-scene-" + Guid.NewGuid().ToString("N")[..6] + ".apk");
            File.Copy(builds.AppPackage, package);
            // Disposed at the end of this block, which writes the archive back; the rig below must
            // mount the package only after that.
            using var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Update);
            zip.GetEntry("assets/" + ConstValue.RES_PATCH_SCENE_AB_NAME)!.Delete();
        }

        using var rig = new FlowRig(package, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        Directory.CreateDirectory(rig.DataPath);
        // A bundle here is used ahead of the packaged one, so the two faults below take effect
        // although the package still holds a good bundle. In the "none" case nothing is written
        // here.
        var writable = Path.Combine(rig.DataPath, ConstValue.RES_PATCH_SCENE_AB_NAME);
        if (fault == "no scene")
        {
            new AssetBundleWriter(ConstValue.RES_PATCH_SCENE_AB_NAME).AddText("Assets/readme.txt", "no scene here").WriteToFile(writable);
        }
        else if (fault == "no config")
        {
            // The scene loads, but its empty JSON object holds no view config, so this case fails
            // one step later than "no scene".
            new AssetBundleWriter(ConstValue.RES_PATCH_SCENE_AB_NAME).AddScene(ConstValue.RES_PATCH_SCENE_PATH, "{}"u8.ToArray()).WriteToFile(writable);
        }

        rig.StartFlow();
        rig.Host.RunUntil(() => rig.ErrorFiles().Length > 0, TimeSpan.FromSeconds(10), why);

        // The error file holds the state's name on its first line and the message on its second.
        var lines = File.ReadAllText(Assert.Single(rig.ErrorFiles())).Split('\n');
        Assert.Equal("LoadResPatchSceneState", lines[0]);
        // With no bundle at all, the message is just the path inside the package, not the one in
        // the writable folder.
        Assert.Equal(
            fault switch
            {
                "none" => Engine.Storage.PackagePath.Combine(rig.Host.Runtime.Folders.PackageDataPath, ConstValue.RES_PATCH_SCENE_AB_NAME),
                "no scene" => "can't load patch scene " + ConstValue.RES_PATCH_SCENE_PATH,
                _ => "can't find ResPatchViewConfig",
            },
            lines[1]);
        // Ten more frames show that the halted flow does not report the same failure again.
        rig.Host.Step(10);
        Assert.Single(rig.ErrorFiles());

        // A failed entry keeps its state current and goes no further; a failed frame step drops the machine.
        Assert.Equal(fault == "no config" ? ResourcesPacker.StateMachines.ResPatchStateType.None : ResourcesPacker.StateMachines.ResPatchStateType.LoadResPatchSceneState, rig.Main.CurrentStateType);
        Assert.Empty(cdn.Requests);
        Assert.Equal(0, CountingEnterGame.Entered);
    }

    [Fact]
    public void An_enter_game_hook_that_is_no_enter_game_is_an_exception_entry_naming_the_type()
    {
        using var cdn = TestHttpServer.Start();
        using var rig = new FlowRig(builds.AppPackage, cdn.BaseUrl + "/", cdn.BaseUrl + "/");
        // Must follow the rig's constructor, which registers the counting hook under the same
        // name; this call replaces it. The rig's Dispose unregisters the name.
        ResPatchHookRegistry.Register(ResPatchHookRegistry.ENTER_GAME_TYPE_NAME, typeof(StrictParamProvider));

        // A second driver beside the rig's own, so the hook is resolved by a direct call with no
        // flow started.
        var main = new GameObject("Launch2").AddComponent<ResPatchMain>();
        main.EnterGame();

        var entry = Assert.Single(rig.Sink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains(nameof(StrictParamProvider), StringComparison.Ordinal));
        Assert.Contains(nameof(IEnterGame), entry.Message);
    }
}
