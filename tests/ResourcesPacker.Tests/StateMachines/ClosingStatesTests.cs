/*
 * Drives the closing states of the patch flow one at a time on a real ResPatchStateMachine. The
 * constructor sets up the global event system, a recorder on it and an emptied machine; a test
 * then registers the state it examines, with HopState where a following state is needed, fills the
 * context and calls ChangeState. Results are read from the catalog file, the recorded events and
 * the machine's state type. The integrity check works on another thread, so its test also steps
 * frames to let the failure come back.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Testing;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;
using Xunit;

namespace ResourcesPacker.Tests.StateMachines;

/// <summary>Writing the new catalog, the integrity check's own failures and the start state, each state alone.</summary>
public sealed class ClosingStatesTests : IDisposable
{
    private readonly PatchHost m_host = new();
    private readonly List<string> m_log = [];
    private readonly EventRecorder m_events;
    private readonly ResPatchStateMachine m_machine;

    public ClosingStatesTests()
    {
        // The event system is one shared instance: it must exist before the recorder attaches to
        // it, and Dispose destroys it so that the next test starts with a new one.
        ResPatchEventSystem.Init();
        m_events = new EventRecorder(ResPatchEventSystem.Instance!);
        m_machine = new ResPatchStateMachine();
        // Disposing at once empties the machine, which still takes registrations afterwards, so a
        // test runs with just the states it registers itself.
        m_machine.Dispose();
        m_machine.Context.DownloadedPkgTags = new DownloadedPackageTags(m_host.DataPath);
        // The tests write the old catalog straight into this folder, which File.WriteAllBytes does
        // not create.
        Directory.CreateDirectory(m_host.DataPath);
    }

    public void Dispose()
    {
        m_machine.Dispose();
        ResPatchEventSystem.DestroyInstance();
        m_host.Dispose();
    }

    private string CatalogPath => Path.Combine(m_host.DataPath, ConstValue.CATALOG_FILE_NAME);

    private static CatalogBuilder Remote() => new CatalogBuilder().Version("2.0.0", 2).File("a", 1, "A").Package(0, "base.zip", "a");

    public static TheoryData<string, bool, bool> Halves => new()
    {
        { "bytes and catalog", true, true },
        { "bytes alone", true, false },
        { "catalog alone", false, true },
        { "neither", false, false },
    };

    [Theory]
    [MemberData(nameof(Halves))]
    public void The_new_catalog_replaces_the_old_one_only_with_both_its_bytes_and_its_parsed_form(string why, bool bytes, bool parsed)
    {
        m_machine.RegisterState(new WriteNewResPatchCatalogState(m_machine));
        m_machine.RegisterState(new HopState(m_machine, ResPatchStateType.CheckResIntegrityState, null, m_log));
        var remote = Remote();
        // Three recognisable bytes as the old catalog let the checks below tell a kept file from a
        // replaced one.
        File.WriteAllBytes(CatalogPath, [9, 9, 9]);
        m_machine.Context.RemoteResPatchCatalogData = bytes ? remote.Bytes() : null;
        m_machine.Context.RemoteResPatchCatalog = parsed ? remote.Build() : null;

        m_machine.ChangeState(ResPatchStateType.WriteNewResPatchCatalogState);

        // The state moves on within the ChangeState call in all four cases; a missing half skips
        // the write but does not stop the flow.
        Assert.True(m_machine.StateType == ResPatchStateType.CheckResIntegrityState, why);
        var written = bytes && parsed;
        Assert.Equal(written ? remote.Bytes() : [9, 9, 9], File.ReadAllBytes(CatalogPath));
        // The new version is announced once after a write and not at all otherwise, so listeners
        // do not show a version that is not on disk.
        Assert.Equal(written ? ["2.0.0"] : [], m_events.Events.Where(e => e.Op == OperationType.SetResVersion).Select(e => e.P1.StringValue));
        // The catalog must be the one file in the folder: a temporary file left by the write would
        // fail here.
        Assert.Equal([ConstValue.CATALOG_FILE_NAME], Directory.GetFiles(m_host.DataPath).Select(Path.GetFileName));
    }

    [Fact]
    public void Without_any_catalog_the_check_and_the_start_state_raise_at_entry()
    {
        m_machine.RegisterState(new CheckResIntegrityState(m_machine));
        m_machine.RegisterState(new StartGameState(m_machine));

        Assert.Equal("all catalog is null", Assert.Throws<InvalidOperationException>(() => m_machine.ChangeState(ResPatchStateType.CheckResIntegrityState)).Message);
        Assert.Equal("all catalogs is null", Assert.Throws<InvalidOperationException>(() => m_machine.ChangeState(ResPatchStateType.StartGameState)).Message);
    }

    [Fact]
    public void A_failure_on_the_check_worker_is_raised_by_the_next_frame_step_on_the_main_thread()
    {
        m_machine.RegisterState(new CheckResIntegrityState(m_machine));
        m_machine.RegisterState(new HopState(m_machine, ResPatchStateType.StartGameState, null, m_log));
        m_machine.RegisterState(new HopState(m_machine, ResPatchStateType.DownloadPatchResState, null, m_log));
        var catalog = Remote().Build();
        // The catalog holds a single file, so index 99 points past its list and the worker fails
        // while resolving the package.
        catalog.ResPkgInfoList![0].ResInfoIndexList!.Add(99);
        m_machine.Context.RemoteResPatchCatalog = catalog;
        m_machine.ChangeState(ResPatchStateType.CheckResIntegrityState);
        var state = m_machine.GetState<CheckResIntegrityState>()!;

        // Frames run on until a step of the machine raises (or 10 s pass).
        var step = new FrameAction(() => m_machine.OnUpdate(1f / 60));
        m_host.Host.AddObserver(step);
        // Record.Exception catches what OnUpdate throws through the host's frame loop, on the
        // thread that runs this test.
        var raised = Record.Exception(() => m_host.Host.RunFor(TimeSpan.FromSeconds(10)));
        m_host.Host.RemoveObserver(step);

        Assert.IsType<InvalidDataException>(raised);
        Assert.Contains("file index 99", raised.Message);
        // The failed check counts as ended, yet the machine stays in the state and neither
        // HopState has been entered, or the log would not be empty.
        Assert.False(state.IsChecking);
        Assert.Equal(ResPatchStateType.CheckResIntegrityState, m_machine.StateType);
        Assert.Empty(m_log);

        // Raised once: the next steps neither raise again nor move on.
        m_machine.OnUpdate(1f / 60);
        Assert.Equal(ResPatchStateType.CheckResIntegrityState, m_machine.StateType);
    }
}
