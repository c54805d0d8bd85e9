/*
 * Runs the reading of the local catalog and the remote version request with scripted answers in
 * place of a server. A test queues answers, enters a state with ChangeState and drives frames with
 * OnUpdate, then looks at the state reached, the shared context and the recorded events. The
 * scripted request keeps its answers and counters in static members, and the event system is a
 * single instance, so both are reset around each test.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Logging;
using Engine.Native;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using Xunit;

namespace ResourcesPacker.Tests.StateMachines;

/// <summary>The two catalog states alone: the diff and the integrity check are parked probes, so where the flow goes shows.</summary>
public sealed class CatalogStatesTests : IDisposable
{
    private readonly PatchHost m_host = new();
    private readonly List<string> m_log = [];
    private readonly EventRecorder m_events;
    private readonly ResPatchStateMachine m_machine;

    public CatalogStatesTests()
    {
        ScriptedVersionRequest.Reset();
        ResPatchEventSystem.Init();
        // The recorder is attached before any state runs, so events raised on entering a state are
        // caught too.
        m_events = new EventRecorder(ResPatchEventSystem.Instance!);
        m_machine = new ResPatchStateMachine();
        // Disposing the new machine first clears it for the states registered below; the same
        // object is then used for the test.
        m_machine.Dispose();
        m_machine.RegisterState(new ReadLocalResPatchCatalogState(m_machine));
        m_machine.RegisterState(new ReadRemoteVersionState(m_machine));
        // With null for the next state, this one and the one below hold the flow where it arrives,
        // so StateType shows the choice made.
        m_machine.RegisterState(new HopState(m_machine, ResPatchStateType.DiffResVersionState, null, m_log));
        m_machine.RegisterState(new HopState(m_machine, ResPatchStateType.CheckResIntegrityState, null, m_log));
        // The context receives a type and not an object, so the flow creates the request itself;
        // the Created counter relies on that.
        m_machine.Context.ResPatchWebRequestType = typeof(ScriptedVersionRequest);
        m_machine.Context.SceneVersion = "scene-3";
        // Some tests write a catalog file here before the flow starts, which needs the folder to
        // exist.
        Directory.CreateDirectory(m_host.DataPath);
    }

    public void Dispose()
    {
        m_machine.Dispose();
        ResPatchEventSystem.DestroyInstance();
        ScriptedVersionRequest.Reset();
        m_host.Dispose();
    }

    private ResPatchContext Context => m_machine.Context;

    private static readonly ResPatchCatalog s_remote = new CatalogBuilder().Version("2.0.0", 2).File("a", 1, "A").Package(0, "base.zip", "a").Build();

    /// <summary>
    /// The values differ from each other, so a mix-up of size and checksum would show when the file
    /// info is compared.
    /// </summary>
    private static readonly DownloadFileInfo s_extra = new(["https://cdn.example/scene.ab"], "res_patch_scene.ab", 300, 0xBEEF);

    // Answer, the state the flow goes to (None: it stays), whether the catalog is taken, the URLs in the context.
    public static TheoryData<string, VersionAnswer, ResPatchStateType, bool, string[]?> Answers => new()
    {
        { "resources: catalog and bytes taken", new(ResPatchResponseType.UpgradeResources, ResURLs: ["u1"], CatalogData: [1], Catalog: s_remote), ResPatchStateType.DiffResVersionState, true, ["u1"] },
        { "bytes without their catalog take neither", new(ResPatchResponseType.UpgradeResources, ResURLs: ["u1"], CatalogData: [1]), ResPatchStateType.DiffResVersionState, false, ["u1"] },
        { "a catalog without its bytes takes neither", new(ResPatchResponseType.UpgradeResources, ResURLs: ["u1"], Catalog: s_remote), ResPatchStateType.DiffResVersionState, false, ["u1"] },
        { "app and resources: only the store offer", new(ResPatchResponseType.UpgradeApp | ResPatchResponseType.UpgradeResources, ResURLs: ["u1"], AppURL: "store://vessaro", CatalogData: [1], Catalog: s_remote), ResPatchStateType.None, false, null },
        { "dont-upgrade goes to the check keeping the URLs", new(ResPatchResponseType.DontUpgrade, ResURLs: ["u1", "u2"]), ResPatchStateType.CheckResIntegrityState, false, ["u1", "u2"] },
        { "none without URLs gives an empty list", new(ResPatchResponseType.None), ResPatchStateType.CheckResIntegrityState, false, [] },
        { "patch scene with no extra files still diffs", new(ResPatchResponseType.UpgradePatchScene, ResURLs: ["u1"], Extras: []), ResPatchStateType.DiffResVersionState, false, ["u1"] },
        { "patch scene lists its extra file", new(ResPatchResponseType.UpgradePatchScene, ResURLs: ["u1"], Extras: [s_extra]), ResPatchStateType.DiffResVersionState, false, ["u1"] },
    };

    /// <summary>
    /// The rows show the order of precedence: an app upgrade wins over resources and leaves the
    /// context untouched, with its URLs null, while an answer of none turns missing URLs into an
    /// empty list. A catalog and its bytes are taken as a pair or not at all.
    /// </summary>
    [Theory]
    [MemberData(nameof(Answers))]
    public void The_version_answer_decides_the_next_state_and_what_the_context_keeps(string why, VersionAnswer answer, ResPatchStateType next, bool catalogTaken, string[]? urls)
    {
        ScriptedVersionRequest.Answers.Enqueue(answer);
        m_machine.ChangeState(ResPatchStateType.ReadRemoteVersionState);
        // A single frame is enough for the queued answer to be taken and acted on.
        m_machine.OnUpdate(1f / 60);

        // None in a row means that the flow stays, so the expected state is then
        // ReadRemoteVersionState itself.
        Assert.True((next == ResPatchStateType.None ? ResPatchStateType.ReadRemoteVersionState : next) == m_machine.StateType, why);
        Assert.Equal(catalogTaken, Context.RemoteResPatchCatalog is not null);
        Assert.Equal(catalogTaken, Context.RemoteResPatchCatalogData is not null);
        Assert.Equal(urls, Context.ResPatchURLs);
        if (next == ResPatchStateType.None)
        {
            var offer = Assert.Single(m_events.Events, e => e.Op == OperationType.UpdateApp);
            Assert.Equal("store://vessaro", offer.P1.StringValue);
            // A further frame must not move the flow on: after the store offer it stays in this
            // state.
            m_machine.OnUpdate(1f / 60);
            Assert.Equal(ResPatchStateType.ReadRemoteVersionState, m_machine.StateType);
        }

        // The response type is a set of flags, so the patch scene bit is tested on its own. Rows
        // without it have null extras and expect no files to download.
        var extras = (answer.ResponseType & ResPatchResponseType.UpgradePatchScene) != 0 ? answer.Extras! : [];
        Assert.Equal(extras.Count, Context.PrepareDownloadFiles.Count);
        if (extras.Count > 0)
        {
            var file = Assert.IsType<CommonFileInfo>(Context.PrepareDownloadFiles[0]);
            // The size 300 and checksum 0xBEEF come from the answer. The raw size stays 0 and the
            // compressed flag false, as the extra file is fetched as it is.
            Assert.Equal(("res_patch_scene.ab", 300u, 0xBEEFu, 0u, false), (file.FilePath, file.Size, file.Hash, file.RawSize, file.IsCompressed));
            Assert.Equal(["https://cdn.example/scene.ab"], file.CustomURLs!);
        }

        // Progress: a long 0 when sent, then the request's own value each frame.
        var progress = m_events.Events.Where(e => e.Op == OperationType.ProgressChanged).Select(e => e.P1).ToList();
        // The value type is compared along with the value, because a listener has to read
        // LongValue for the first event and DoubleValue for the later ones.
        Assert.Equal((ParameterType.LongType, 0L), (progress[0].ValueType, progress[0].LongValue));
        Assert.Equal((ParameterType.DoubleType, 1.0), (progress[1].ValueType, progress[1].DoubleValue));
    }

    [Fact]
    public void A_request_error_asks_and_a_confirmed_retry_sends_again_on_the_same_request_with_the_first_version_info()
    {
        // This local catalog supplies the version text and number expected in the request's
        // version info further down.
        File.WriteAllBytes(Path.Combine(m_host.DataPath, ConstValue.CATALOG_FILE_NAME), new CatalogBuilder().Version("1.4.0", 14).Bytes());
        // The error takes precedence over the response type: although the answer says
        // UpgradeResources, the flow does not go on to the diff.
        ScriptedVersionRequest.Answers.Enqueue(new(ResPatchResponseType.UpgradeResources, Error: "connection refused"));
        ScriptedVersionRequest.Answers.Enqueue(new(ResPatchResponseType.DontUpgrade, ResURLs: ["u1"]));
        m_machine.ChangeState(ResPatchStateType.ReadLocalResPatchCatalogState);
        m_machine.OnUpdate(1f / 60);

        var error = Assert.Single(m_events.Events, e => e.Op == OperationType.HasError);
        Assert.Equal("connection refused", error.P1.StringValue);
        Assert.Equal(ResPatchStateType.ReadRemoteVersionState, m_machine.StateType);

        // Waiting for the answer: the frames do nothing.
        m_machine.OnUpdate(1f / 60);
        // The second answer is already queued, so a frame that sent again without waiting would
        // raise this count to 2.
        Assert.Equal(1, ScriptedVersionRequest.Sent);

        // The event carries the answer callback in its second parameter. Confirming sends the
        // request again, and the next frame takes the second answer.
        error.P2.AlterActionValue!(AlertResultType.Confirm);
        m_machine.OnUpdate(1f / 60);

        Assert.Equal(ResPatchStateType.CheckResIntegrityState, m_machine.StateType);
        // One request created and two sent means the retry used the same object.
        Assert.Equal((1, 2), (ScriptedVersionRequest.Created, ScriptedVersionRequest.Sent));
        // A single recorded text means the version info was handed over once and kept for the
        // retry. Its parts are the app version, catalog version, catalog number and scene version,
        // joined by "|".
        Assert.Equal([m_host.Runtime.App.Version + "|1.4.0|14|scene-3"], ScriptedVersionRequest.LocalVersionInfos);
        Assert.False(((AppLifetime)m_host.Runtime.Services.Lifetime).QuitRequested);
    }

    [Fact]
    public void Declining_the_error_dialog_quits_the_app()
    {
        ScriptedVersionRequest.Answers.Enqueue(new(ResPatchResponseType.UpgradeResources, Error: "HTTP/1.1 404 Not Found"));
        m_machine.ChangeState(ResPatchStateType.ReadRemoteVersionState);
        m_machine.OnUpdate(1f / 60);

        // The callback acts at once: the quit request is checked with no frame in between.
        Assert.Single(m_events.Events, e => e.Op == OperationType.HasError).P2.AlterActionValue!(AlertResultType.Cancel);

        Assert.True(((AppLifetime)m_host.Runtime.Services.Lifetime).QuitRequested);
        // Declining must not send the request again, so the count stays at the first attempt.
        Assert.Equal(1, ScriptedVersionRequest.Sent);
    }

    public static TheoryData<string, byte[]?, string?> LocalCatalogs => new()
    {
        { "a writable copy", new CatalogBuilder().Version("1.4.0", 14).Bytes(), "1.4.0|14" },
        { "a damaged writable copy counts as none", [0xFF, 0xFF, 0xFF, 0x7F, 1, 2, 3], null },
    };

    [Theory]
    [MemberData(nameof(LocalCatalogs))]
    public void A_writable_catalog_copy_is_read_within_the_entry_and_a_damaged_one_counts_as_none(string why, byte[]? bytes, string? version)
    {
        File.WriteAllBytes(Path.Combine(m_host.DataPath, ConstValue.CATALOG_FILE_NAME), bytes!);
        ScriptedVersionRequest.Answers.Enqueue(new(ResPatchResponseType.DontUpgrade));

        // No OnUpdate follows, because entering the state reads the file and moves on to the
        // version request within this one call.
        m_machine.ChangeState(ResPatchStateType.ReadLocalResPatchCatalogState);

        // Left in the same call: the version request is already sent.
        Assert.True(m_machine.StateType == ResPatchStateType.ReadRemoteVersionState, why);
        Assert.Equal(1, ScriptedVersionRequest.Sent);
        var set = Assert.Single(m_events.Events, e => e.Op == OperationType.SetResVersion);
        // Index 1 is the catalog version and index 2 its number; index 0 is the app version.
        var sent = ScriptedVersionRequest.LocalVersionInfos.Single().Split('|');
        if (version is null)
        {
            Assert.Null(Context.OldResPatchCatalog);
            // Without a usable local catalog the event is still raised, but its parameter holds no
            // value, and the request reports version 0.0.0 with number 0.
            Assert.Equal(ParameterType.Invalid, set.P1.ValueType);
            Assert.Equal("0.0.0|0", sent[1] + "|" + sent[2]);
            // The damage is logged as an exception and does not stop the flow, which has already
            // gone on to the version request.
            Assert.Contains(m_host.Sink.Entries, e => e.Level == LogLevel.Exception);
        }
        else
        {
            Assert.Equal(version, Context.OldResPatchCatalog!.VersionString + "|" + Context.OldResPatchCatalog.VersionNum);
            // The event carries just the version text, "1.4.0" out of "1.4.0|14", while the
            // request gets both parts.
            Assert.Equal(version.Split('|')[0], set.P1.StringValue);
            Assert.Equal(version, sent[1] + "|" + sent[2]);
        }
    }
}
