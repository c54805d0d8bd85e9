/*
 * Checks when ExtractLocalResState copies an app package's listed files into the data folder, and
 * when it records the package version in app.ver. A test mounts a package or leaves it out,
 * prepares the data folder, then calls Enter, which runs the state's entry at once. If a copy is
 * due, the helpers run engine frames, stepping the machine after each one, until a recorded event
 * or a quit request ends the wait. Results are read from the recorded events and from the files on
 * disk.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Engine.Native;
using Engine.Storage;
using Engine.Testing;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.StateMachines.States;

namespace ResourcesPacker.Tests.StateMachines;

public sealed class ExtractLocalResStateTests : IDisposable
{
    private readonly PatchHost m_host = new();
    private readonly EventRecorder m_events;

    public ExtractLocalResStateTests()
    {
        // The bus is a static instance, so Init has to run before the recorder can register on it,
        // and the recorder before any state is entered, or the entry's events would be missed.
        ResPatchEventSystem.Init();
        m_events = new EventRecorder(ResPatchEventSystem.Instance!);
    }

    public void Dispose()
    {
        // xUnit builds a new instance of this class for each test, so the static bus is taken down
        // here and does not carry this test's recorder into the next.
        ResPatchEventSystem.DestroyInstance();
        m_host.Dispose();
    }

    /// <summary>
    /// The query is lazy and reads the live event list, so calling it again inside a wait condition
    /// sees events that arrived in between.
    /// </summary>
    private IEnumerable<EventParameter> Of(OperationType op) => m_events.Events.Where(e => e.Op == op).Select(e => e.P1);

    private string VersionFile => Path.Combine(m_host.DataPath, "app.ver");

    // An app package listing two files at version 5.
    private void MountPackage(long version = 5)
    {
        var zip = Path.Combine(m_host.Host.SandboxRoot, "game.apk");
        // Names in the list are relative to assets/, and the sizes match the real contents: 3000
        // bytes of pattern and the single byte "C", 3001 in total.
        Fixtures.WriteAppPackage(zip, new Dictionary<string, byte[]>
        {
            ["assets/bundles/a.ab"] = TempSandbox.Pattern(3000, 1),
            ["assets/res_patch_catalog.bin"] = Fixtures.Text("C"),
            ["resources/parent_file_list.json"] = Fixtures.Text(
                "{\"Version\":" + version + ",\"Items\":[{\"Name\":\"bundles/a.ab\",\"Size\":3000},{\"Name\":\"res_patch_catalog.bin\",\"Size\":1}]}"),
        });
        AppPackage.Mount(m_host.Runtime, zip);
    }

    // The state alone: what it changes to is recorded by the events, and nothing else runs.
    private (ResPatchStateMachine Machine, ExtractLocalResState State) Enter()
    {
        var machine = new ResPatchStateMachine();
        machine.Dispose();
        // ChangeState finds the state by its type, so it must be registered first; the entry has
        // already run when this method returns.
        var state = new ExtractLocalResState(machine);
        machine.RegisterState(state);
        machine.ChangeState(ResPatchStateType.ExtractLocalResState);
        return (machine, state);
    }

    /// <summary>
    /// Looks through everything recorded since the list was last cleared, so an exit from an
    /// earlier run also counts.
    /// </summary>
    private bool Left => m_events.Events.Any(e => e.State == ResPatchStateType.ExtractLocalResState && e.Op == OperationType.ExistState);

    private void RunUntilLeftOrQuit(ResPatchStateMachine machine)
    {
        // A quit request ends the wait too, so a state that gives up instead of leaving does not
        // use up the whole time limit.
        var lifetime = (AppLifetime)m_host.Runtime.Services.Lifetime;
        StepUntil(machine, () => Left || lifetime.QuitRequested);
    }

    // Frames of the engine with one of the state machine after each, until the condition holds.
    private void StepUntil(ResPatchStateMachine machine, Func<bool> condition)
    {
        var step = new FrameAction(() => machine.OnUpdate(1f / 60));
        m_host.Host.AddObserver(step);
        try
        {
            m_host.Host.RunUntil(condition, TimeSpan.FromSeconds(20));
        }
        finally
        {
            // Runs even when the wait throws, so this machine is not stepped by later frames of
            // the same host.
            m_host.Host.RemoveObserver(step);
        }
    }

    /// <summary>
    /// The package is version 5: a recorded 5 or 9 is not older and skips the copy, while 4, no
    /// file, or text that is not a number leads to one.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("5", false)]
    [InlineData("9", false)]
    [InlineData("4", true)]
    [InlineData("not a number", true)]
    [InlineData("", true)]
    public void Extracts_once_per_package_version(string? installed, bool extracts)
    {
        MountPackage();
        if (installed is not null)
        {
            File.WriteAllText(VersionFile, installed);
        }

        var (machine, state) = Enter();
        Assert.Equal(m_host.Runtime.App.Version, Assert.Single(Of(OperationType.SetAppVersion)).StringValue);
        if (!extracts)
        {
            // With nothing to copy the state leaves during its entry, before any frame has run.
            Assert.True(Left);
            Assert.False(File.Exists(Path.Combine(m_host.DataPath, "bundles", "a.ab")));
            Assert.Equal(installed, File.ReadAllText(VersionFile));
            return;
        }

        // The copy runs on a worker, which may have finished already; only a frame on the main thread
        // moves the state on and records the version.
        Assert.Contains(state.State, new[] { ExtractLocalResState.ExtractStateType.Extracting, ExtractLocalResState.ExtractStateType.Extracted });
        Assert.False(Left);
        Assert.Equal(installed, File.Exists(VersionFile) ? File.ReadAllText(VersionFile) : null);
        RunUntilLeftOrQuit(machine);
        Assert.True(Left);
        Assert.Equal(TempSandbox.Pattern(3000, 1), File.ReadAllBytes(Path.Combine(m_host.DataPath, "bundles", "a.ab")));
        Assert.Equal("5", File.ReadAllText(VersionFile));
        Assert.All(Of(OperationType.ProgressChanged), p => Assert.InRange(p.DoubleValue, 0, 1));

        // The next start finds the version recorded and copies nothing.
        File.Delete(Path.Combine(m_host.DataPath, "bundles", "a.ab"));
        // Without this the exit recorded by the first run would make Left true before the second
        // run did anything.
        m_events.Events.Clear();
        Enter();
        Assert.True(Left);
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, "bundles", "a.ab")));
    }

    [Fact]
    public void An_app_update_copies_over_listed_files_and_leaves_the_others()
    {
        MountPackage(version: 6);
        File.WriteAllText(VersionFile, "5");
        Directory.CreateDirectory(Path.Combine(m_host.DataPath, "bundles"));
        File.WriteAllText(Path.Combine(m_host.DataPath, "bundles", "a.ab"), "old");
        File.WriteAllText(Path.Combine(m_host.DataPath, "bundles", "mine.ab"), "kept");

        var (machine, _) = Enter();
        RunUntilLeftOrQuit(machine);

        // The old file held 3 bytes, so a length of 3000 shows it was replaced.
        Assert.Equal(3000, new FileInfo(Path.Combine(m_host.DataPath, "bundles", "a.ab")).Length);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(m_host.DataPath, "bundles", "mine.ab")));
        Assert.Equal("6", File.ReadAllText(VersionFile));
    }

    [Fact]
    public void A_package_without_a_list_never_extracts()
    {
        // No package is mounted, so the state leaves on entry and writes no version.
        Enter();
        Assert.True(Left);
        Assert.False(File.Exists(VersionFile));
    }

    [Fact]
    public void Too_little_disk_asks_to_quit_and_copies_nothing()
    {
        MountPackage();
        ((FixedFreeStorage)m_host.Runtime.Services.FreeStorage).FreeMiB = 0;

        var (machine, state) = Enter();
        // One step after entry shows that the state stays put: it neither starts the copy nor
        // leaves.
        machine.OnUpdate(1f / 60);

        // The event carries the bytes needed, summed from the list: 3000 + 1 = 3001.
        Assert.Equal(3001, Assert.Single(Of(OperationType.DiskSpaceFull)).LongValue);
        Assert.Equal(ExtractLocalResState.ExtractStateType.None, state.State);
        Assert.False(Left);
        Assert.False(File.Exists(Path.Combine(m_host.DataPath, "bundles", "a.ab")));
        Assert.False(File.Exists(VersionFile));
    }

    [Fact]
    public void A_failed_copy_records_no_version_and_its_dialog_quits()
    {
        MountPackage();

        // A folder where the listed file goes: the copy of that entry cannot be written.
        Directory.CreateDirectory(Path.Combine(m_host.DataPath, "bundles", "a.ab"));
        var (machine, _) = Enter();
        // After a failure the state waits for its dialog, so neither an exit nor a quit would end
        // this wait; the error event does.
        StepUntil(machine, () => Of(OperationType.HasError).Any());

        Assert.False(Left);
        Assert.False(File.Exists(VersionFile));
        Assert.False(string.IsNullOrEmpty(Of(OperationType.HasError).Single().StringValue));
        // The recorder has no AutoAnswer here, so the dialog's callback, carried in the second
        // parameter, is called by hand.
        m_events.Events.Last(e => e.Op == OperationType.HasError).P2.AlterActionValue!(AlertResultType.Confirm);
        Assert.True(((AppLifetime)m_host.Runtime.Services.Lifetime).QuitRequested);
    }
}
