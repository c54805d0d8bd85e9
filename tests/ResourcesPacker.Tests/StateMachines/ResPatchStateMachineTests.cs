/*
 * Checks the rules for changing state: which states a new machine holds, the order of exits,
 * entries and events when an entry changes state again, and what happens with repeated or
 * unregistered types. Most of this uses HopState objects, which write their calls to a shared log
 * and can hop onward from their entry, while EventRecorder captures the matching bus events.
 * Comparing the two lists shows the order seen by states and by listeners.
 */
using System;
using System.Collections.Generic;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using Xunit;

namespace ResourcesPacker.Tests.StateMachines;

public sealed class ResPatchStateMachineTests : IDisposable
{
    private readonly PatchHost m_host = new();

    public void Dispose()
    {
        ResPatchEventSystem.DestroyInstance();
        m_host.Dispose();
    }

    /// <summary>
    /// The constructor registers the real states and Dispose drops them; the machine still accepts
    /// registrations afterwards, which lets a test supply its own.
    /// </summary>
    private static ResPatchStateMachine EmptyMachine()
    {
        var machine = new ResPatchStateMachine();
        machine.Dispose();
        return machine;
    }

    [Fact]
    public void Nine_states_are_registered_and_none_is_current()
    {
        var machine = new ResPatchStateMachine();
        // Walks the enum by value, so a type added between these two ends needs a registered state
        // whose class name equals the enum name.
        for (var type = ResPatchStateType.LoadResPatchSceneState; type <= ResPatchStateType.StartGameState; type++)
        {
            Assert.Equal(type, machine.GetState(type)!.StateType);
            Assert.Equal(type.ToString(), machine.GetState(type)!.GetType().Name);
        }

        Assert.Equal(ResPatchStateType.None, machine.StateType);
    }

    [Fact]
    public void Nested_changes_deliver_events_in_call_order_and_the_last_state_stays()
    {
        ResPatchEventSystem.Init();
        var recorder = new EventRecorder(ResPatchEventSystem.Instance!);
        var log = new List<string>();
        var machine = EmptyMachine();
        machine.RegisterState(new HopState(machine, ResPatchStateType.DownloadPatchResState, ResPatchStateType.WriteNewResPatchCatalogState, log));
        machine.RegisterState(new HopState(machine, ResPatchStateType.WriteNewResPatchCatalogState, ResPatchStateType.CheckResIntegrityState, log));
        machine.RegisterState(new HopState(machine, ResPatchStateType.CheckResIntegrityState, null, log));

        machine.ChangeState(ResPatchStateType.DownloadPatchResState);

        // The enter event must go out before EnterState runs. Were it sent afterwards, the nested
        // changes would report first and "+DownloadPatchResState" would come last.
        Assert.Equal(
            ["+DownloadPatchResState", "-DownloadPatchResState", "+WriteNewResPatchCatalogState", "-WriteNewResPatchCatalogState", "+CheckResIntegrityState"],
            recorder.Transitions());
        Assert.Equal(
            ["enter DownloadPatchResState", "exit DownloadPatchResState", "enter WriteNewResPatchCatalogState", "exit WriteNewResPatchCatalogState", "enter CheckResIntegrityState"],
            log);
        // The outer ChangeState calls finish after the inner ones, and must not put their own
        // state back as the current one.
        Assert.Equal(ResPatchStateType.CheckResIntegrityState, machine.StateType);
        Assert.All(recorder.Events, e => Assert.Equal(ParameterType.Invalid, e.P1.ValueType));
    }

    [Fact]
    public void Same_type_re_enters_unregistered_type_leaves_none_and_no_bus_is_silent()
    {
        var log = new List<string>();
        var machine = EmptyMachine();
        machine.RegisterState(new HopState(machine, ResPatchStateType.StartGameState, null, log));
        // The second registration of a type is ignored. Had it won, entering would hop on to None
        // and the "step" entry would be missing from the log.
        machine.RegisterState(new HopState(machine, ResPatchStateType.StartGameState, ResPatchStateType.None, log));

        machine.ChangeState(ResPatchStateType.StartGameState);
        // Changing to the current type is a full exit and entry, not a no-op.
        machine.ChangeState(ResPatchStateType.StartGameState);
        machine.OnUpdate(0.1f);
        Assert.Equal(["enter StartGameState", "exit StartGameState", "enter StartGameState", "step StartGameState"], log);

        // Nothing is registered for this type, so the machine ends up with no current state, and
        // the update after it must cope with that.
        machine.ChangeState(ResPatchStateType.DiffResVersionState);
        Assert.Equal(ResPatchStateType.None, machine.StateType);
        machine.OnUpdate(0.1f);

        machine.Dispose();
        Assert.Equal("dispose StartGameState", log[^1]);
        Assert.Null(machine.GetState(ResPatchStateType.StartGameState));
    }
}
