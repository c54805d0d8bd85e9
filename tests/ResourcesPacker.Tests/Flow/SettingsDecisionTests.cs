/*
 * Drives the settings request and the decision on its answer from end to end: a loopback HTTP
 * server serves or fails the settings path, and a FlowRig runs the app against it frame by frame.
 * ReqSetting sends the request and CheckSetting asks for the decision, which may be asked for
 * before an answer exists. RunUntil then steps frames until a result shows, read from LastCode,
 * SwitchSettingData and StateMachine. CountingEnterGame.Entered is a static count compared with
 * exact numbers, so it has to be zero when a test starts.
 */
using System;
using System.IO;
using System.Text.Json.Nodes;
using Engine.Testing;
using ResourcesPacker.Datas;
using Xunit;

namespace ResourcesPacker.Tests.Flow;

/// <summary>The settings request's result codes and the decision taken on the answer, against a real HTTP server.</summary>
public sealed class SettingsDecisionTests(DemoBuilds builds) : IClassFixture<DemoBuilds>
{
    private const string SETTING_PATH = "setting";

    /// <summary>
    /// Takes the settings file of the builds and replaces two fields, so the rest of the answer
    /// stays as built. A null loginExtra is written as JSON null; the key is not dropped.
    /// </summary>
    private string Settings(string inReview, string? loginExtra)
    {
        var json = JsonNode.Parse(File.ReadAllText(builds.SettingsFile))!.AsObject();
        json["in_review"] = inReview;
        json["login_extra"] = loginExtra;
        return json.ToJsonString();
    }

    // Small frames: ten seconds of frame time stay far longer than a loopback answer takes, even on a busy machine.
    private FlowRig Rig(TestHttpServer server, float frameDelta = 1f / 600f) => new(builds.AppPackage, server.BaseUrl + "/", server.BaseUrl + "/", frameDelta: frameDelta);

    /// <summary>
    /// Label, server answer, expected code. Code 2 stands for an error status or a broken
    /// connection, 1 for a reply that arrives but holds no settings, 3 for no reply in time. The
    /// body "null" parses without an error yet gives no object, so it shares code 1 with the HTML
    /// page.
    /// </summary>
    public static TheoryData<string, string?, int> FailureCases => new()
    {
        { "404", "404", 2 },
        { "503", "503", 2 },
        { "a connection reset before any byte", "reset", 2 },
        { "204", "204", 1 },
        { "a body that is not JSON", "body:<html>portal</html>", 1 },
        { "JSON that parses to nothing", "body:null", 1 },
        { "no answer within 10 s of frame time", "stall", 3 },
    };

    /// <summary>
    /// Two phases on one rig: the failure, then a retry that calls only ReqSetting. The game is
    /// entered in the second phase only if the CheckSetting of the first is still pending.
    /// </summary>
    [Theory]
    [MemberData(nameof(FailureCases))]
    public void A_failed_settings_request_delivers_its_code_and_nothing_else_and_the_retry_takes_the_answer_once_it_is_right(string why, string? answer, int code)
    {
        using var server = TestHttpServer.Start();
        // "body:null" serves the text after the prefix, here null, as a normal answer. Whatever is
        // neither a keyword nor prefixed must be a status number such as "404", or int.Parse
        // throws.
        switch (answer)
        {
            case "stall":
                server.AddFault(SETTING_PATH, TestFault.NeverAnswer());
                break;
            case "reset":
                server.AddFault(SETTING_PATH, TestFault.ResetAfter(0));
                break;
            case { } body when body.StartsWith("body:", StringComparison.Ordinal):
                server.AddText(SETTING_PATH, body["body:".Length..]);
                break;
            default:
                server.AddFault(SETTING_PATH, TestFault.Status(int.Parse(answer!, System.Globalization.CultureInfo.InvariantCulture)));
                break;
        }

        // Large frames only for the stall, so ten seconds of frame time pass quickly in real time.
        using var rig = answer == "stall" ? Rig(server, frameDelta: 0.5f) : Rig(server);
        rig.Main.ReqSetting();
        rig.Main.CheckSetting();

        // Ten seconds of frame time are about 20 frames at 0.5 s, but 6000 at the default 1/600 s.
        rig.Host.RunUntil(() => rig.LastCode is not null, TimeSpan.FromSeconds(10), why);
        Assert.Equal(code, rig.LastCode);
        Assert.Null(rig.Main.SwitchSettingData);
        // Single also shows that a failure is not retried by itself: one request went out,
        // carrying the app version in its header.
        Assert.Equal("1.0.0", Assert.Single(server.RequestsTo(SETTING_PATH)).Header("appver"));
        // A few more frames, so that a decision wrongly taken after the failure would show in the
        // next two asserts.
        rig.Host.Step(3);
        Assert.Equal(0, CountingEnterGame.Entered);
        Assert.Null(rig.Main.StateMachine);

        // The popup's retry button, once the server answers right: the waiting decision goes on (in review: the game).
        server.AddText(SETTING_PATH, Settings("1", null));
        rig.Main.ReqSetting();
        rig.Host.RunUntil(() => CountingEnterGame.Entered > 0, TimeSpan.FromSeconds(10), why);
        Assert.Equal(0, rig.LastCode);
        Assert.Equal(2, server.RequestsTo(SETTING_PATH).Count);
    }

    /// <summary>
    /// Puts stored patch results in the data folder, some awkward to delete, then checks what the
    /// review path removes and what it must leave.
    /// </summary>
    [Fact]
    public void In_review_removes_the_stored_patch_results_and_enters_the_game_without_the_flow()
    {
        using var server = TestHttpServer.Start();
        server.AddText(SETTING_PATH, Settings("1", ""));
        using var rig = Rig(server);
        using var outside = new TempSandbox();
        var keep = outside.WriteFile("keep.txt", [1]);
        foreach (var name in new[] { ConstValue.APP_VER_FILE_NAME, ConstValue.CATALOG_FILE_NAME, ConstValue.RES_PATCH_SCENE_AB_NAME, "bundles/common/ui.ab", "bundles/a/b/c.ab" })
        {
            var path = Path.Combine(rig.DataPath, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [1]);
        }

        // The removal has to cope with a read-only file three folders down, and has to drop the
        // link without following it: keep.txt lies behind that link, outside the data folder.
        File.SetAttributes(Path.Combine(rig.DataPath, "bundles/a/b/c.ab"), FileAttributes.ReadOnly);
        Directory.CreateSymbolicLink(Path.Combine(rig.DataPath, "bundles", "link"), outside.Root);
        // The tag record is the one file here that must survive, unlike the version, catalog and
        // scene files next to it.
        File.WriteAllBytes(Path.Combine(rig.DataPath, ConstValue.RECORD_TAGS_FILE_NAME), [1, 0, 0, 0, 0, 0, 0, 0]);

        rig.Main.ReqSetting();
        rig.Main.CheckSetting();
        rig.Host.RunUntil(() => rig.LastCode is not null, TimeSpan.FromSeconds(20));

        Assert.Equal(0, rig.LastCode);
        Assert.Equal(1, CountingEnterGame.Entered);
        Assert.Null(rig.Main.StateMachine);
        Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.APP_VER_FILE_NAME)));
        Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.CATALOG_FILE_NAME)));
        Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.RES_PATCH_SCENE_AB_NAME)));
        // Holds only if the nested read-only file and the link went too, as either would keep the
        // folder alive.
        Assert.False(Directory.Exists(Path.Combine(rig.DataPath, "bundles")));
        Assert.True(File.Exists(Path.Combine(rig.DataPath, ConstValue.RECORD_TAGS_FILE_NAME)));
        Assert.True(File.Exists(keep));
    }

    [Fact]
    public void In_review_a_file_that_cannot_be_deleted_is_logged_and_the_rest_is_removed_and_the_game_entered()
    {
        using var server = TestHttpServer.Start();
        server.AddText(SETTING_PATH, Settings("1", ""));
        using var rig = Rig(server);
        foreach (var name in new[] { ConstValue.APP_VER_FILE_NAME, ConstValue.CATALOG_FILE_NAME, ConstValue.RES_PATCH_SCENE_AB_NAME, "bundles/common/ui.ab" })
        {
            var path = Path.Combine(rig.DataPath, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, [1]);
        }

        // The first of the removals fails; every later one must still happen.
        var pinned = Path.Combine(rig.DataPath, ConstValue.APP_VER_FILE_NAME);
        if (!Undeletable.Pin(pinned))
        {
            return; // an undeletable file needs root
        }

        // The pin has to come off even when an assert throws, or the file would stay undeletable
        // after the test.
        try
        {
            rig.Main.ReqSetting();
            rig.Main.CheckSetting();
            rig.Host.RunUntil(() => rig.LastCode is not null, TimeSpan.FromSeconds(20));

            // A failed removal changes neither the code nor the way into the game; it shows only
            // in the error log.
            Assert.Equal(0, rig.LastCode);
            Assert.Equal(1, CountingEnterGame.Entered);
            Assert.True(File.Exists(pinned));
            Assert.Contains(rig.Sink.Entries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.StartsWith("clear: cannot delete " + pinned, StringComparison.Ordinal));
            Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.CATALOG_FILE_NAME)));
            Assert.False(File.Exists(Path.Combine(rig.DataPath, ConstValue.RES_PATCH_SCENE_AB_NAME)));
            Assert.False(Directory.Exists(Path.Combine(rig.DataPath, "bundles")));
        }
        finally
        {
            Undeletable.Unpin(pinned);
        }
    }

    /// <summary>
    /// The last column is true when the patch flow must start. Text that cannot be parsed and text
    /// that is absent differ: "{not json" falls back to defaults that patch, while an empty string
    /// or JSON null goes straight to the game.
    /// </summary>
    public static TheoryData<string, string?, bool> DecisionCases => new()
    {
        { "hot update off", "{&quot;is_hotupdate_on&quot;:false}", false },
        { "hot update on", "{&quot;is_hotupdate_on&quot;:true}", true },
        { "login_extra that is not JSON gives the defaults", "{not json", true },
        { "empty login_extra", "", false },
        { "login_extra of JSON null", "null", false },
    };

    /// <summary>
    /// in_review is "0" in every case, so login_extra alone decides.
    /// </summary>
    [Theory]
    [MemberData(nameof(DecisionCases))]
    public void The_remote_switch_decides_between_the_flow_and_the_game(string why, string? loginExtra, bool patch)
    {
        using var server = TestHttpServer.Start();
        server.AddText(SETTING_PATH, Settings("0", loginExtra));
        using var rig = Rig(server);

        rig.Main.ReqSetting();
        rig.Main.CheckSetting();
        rig.Host.RunUntil(() => rig.LastCode is not null, TimeSpan.FromSeconds(20), why);

        Assert.Equal(0, rig.LastCode);
        // Flow and game exclude each other: true wants a state machine and 0 entries, false wants
        // no machine and 1 entry.
        Assert.Equal(patch, rig.Main.StateMachine is not null);
        Assert.Equal(patch ? 0 : 1, CountingEnterGame.Entered);
        // Even an unreadable login_extra leaves the settings stored; it does not fail the request
        // as a bad body does.
        Assert.NotNull(rig.Main.SwitchSettingData);
    }

    [Fact]
    public void A_decision_asked_before_any_answer_waits_through_a_failure_and_goes_on_after_the_retry()
    {
        using var server = TestHttpServer.Start();
        server.AddText(SETTING_PATH, Settings("0", "{&quot;is_hotupdate_on&quot;:false}"));
        // The fault answers the first request and is then used up, so the text set before it
        // answers the second.
        server.AddFault(SETTING_PATH, TestFault.NotFound());
        using var rig = Rig(server);
        var codes = new System.Collections.Generic.List<int>();
        // Collects the codes in order, since LastCode alone could not show that each came once.
        rig.Main.PresenterUICallBack = codes.Add;

        rig.Main.CheckSetting();
        rig.Main.ReqSetting();
        rig.Host.RunUntil(() => codes.Count > 0, TimeSpan.FromSeconds(20));
        rig.Host.Step(5);
        Assert.Equal([2], codes);
        Assert.Equal(0, CountingEnterGame.Entered);

        // The presenter's retry button sends again; the decision asked for earlier is then taken once.
        rig.Main.ReqSetting();
        rig.Host.RunUntil(() => codes.Count > 1, TimeSpan.FromSeconds(20));
        rig.Host.Step(5);

        Assert.Equal([2, 0], codes);
        Assert.Equal(1, CountingEnterGame.Entered);
        Assert.Equal(2, server.RequestsTo(SETTING_PATH).Count);
    }

    [Fact]
    public void Settings_once_stored_are_not_requested_again()
    {
        using var server = TestHttpServer.Start();
        server.AddText(SETTING_PATH, Settings("0", ""));
        using var rig = Rig(server);

        rig.Main.ReqSetting();
        // Waits for the data and not for a code: without CheckSetting a good answer delivers none,
        // so LastCode is still null at the end. A failure does deliver its code without
        // CheckSetting.
        rig.Host.RunUntil(() => rig.Main.SwitchSettingData is not null, TimeSpan.FromSeconds(20));
        rig.Main.ReqSetting();
        rig.Host.Step(5);

        Assert.Single(server.RequestsTo(SETTING_PATH));
        Assert.Null(rig.LastCode);
    }

    [Fact]
    public void A_settings_answer_past_the_body_cap_fails_with_code_2()
    {
        using var server = TestHttpServer.Start();
        // The JSON is valid but over 2 MiB long, so the size alone makes it fail, with the code of
        // a failed transfer (2) and not that of a bad body (1).
        server.AddText(SETTING_PATH, Settings("0", new string('x', 2 * 1024 * 1024)));
        using var rig = Rig(server);

        rig.Main.ReqSetting();
        rig.Host.RunUntil(() => rig.LastCode is not null, TimeSpan.FromSeconds(20));

        Assert.Equal(2, rig.LastCode);
        Assert.Null(rig.Main.SwitchSettingData);
    }
}
