/*
 * Checks the static event bus that patch states report through: how listeners are registered, what
 * a replaced bus still delivers, and how event parameters store and convert values. Init makes a
 * new Instance and raises Created, after which listeners register and NotifyEvent calls them
 * synchronously. Since the bus is shared static state, each test starts with its own Init where it
 * needs a bus, and Dispose removes it afterwards.
 */
using System;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using Xunit;

namespace ResourcesPacker.Tests.StateMachines;

public sealed class ResPatchEventSystemTests : IDisposable
{
    public void Dispose() => ResPatchEventSystem.DestroyInstance();

    [Fact]
    public void Missing_parameters_are_the_default_and_a_listener_registered_twice_hears_once()
    {
        ResPatchEventSystem.Init();
        var events = ResPatchEventSystem.Instance!;
        var count = 0;
        EventParameter p2 = new(1L), p3 = new(1L);
        Action<ResPatchStateType, OperationType, EventParameter, EventParameter, EventParameter> listener = (_, _, _, b, c) =>
        {
            count++;
            p2 = b;
            p3 = c;
        };
        // The same delegate instance is passed twice, and the second registration must not add
        // another call.
        events.RegisterEvent(listener);
        events.RegisterEvent(listener);

        events.NotifyEvent(ResPatchStateType.CheckResIntegrityState, OperationType.ProgressChanged, new EventParameter(0.5));

        Assert.Equal(1, count);
        // Both captured parameters started as the long 1, so Invalid and 0 can only come from the
        // defaults filled in for the omitted arguments.
        Assert.Equal(ParameterType.Invalid, p2.ValueType);
        Assert.Equal(0L, p3.LongValue);
    }

    [Fact]
    public void Init_drops_the_listeners_of_the_earlier_bus()
    {
        ResPatchEventSystem.Init();
        var heard = 0;
        ResPatchEventSystem.Instance!.RegisterEvent((_, _, _, _, _) => heard++);
        var old = ResPatchEventSystem.Instance;

        ResPatchEventSystem.Init();
        // The old object is notified directly: Init must have cleared its listeners, not merely
        // swapped Instance.
        old.NotifyEvent(ResPatchStateType.None, OperationType.Restart);
        ResPatchEventSystem.Instance!.NotifyEvent(ResPatchStateType.None, OperationType.Restart);

        Assert.Equal(0, heard);
        Assert.NotSame(old, ResPatchEventSystem.Instance);
    }

    [Fact]
    public void A_listener_added_when_the_bus_is_created_hears_the_event_sent_in_the_same_call()
    {
        // The driver makes the bus and enters the first state in one call.
        var heard = new System.Collections.Generic.List<ResPatchStateType>();
        Action<ResPatchEventSystem> onCreated = bus =>
        {
            // Instance is already set when Created is raised, so a handler may use either
            // reference.
            Assert.Same(ResPatchEventSystem.Instance, bus);
            bus.RegisterEvent((state, _, _, _, _) => heard.Add(state));
        };
        ResPatchEventSystem.Created += onCreated;
        try
        {
            ResPatchEventSystem.Init();
            ResPatchEventSystem.Instance!.NotifyEvent(ResPatchStateType.LoadResPatchSceneState, OperationType.EnterState);
        }
        finally
        {
            // Created is static and outlives the bus, so a handler left on it would run at the
            // Init of later tests.
            ResPatchEventSystem.Created -= onCreated;
        }

        Assert.Equal([ResPatchStateType.LoadResPatchSceneState], heard);
    }

    [Fact]
    public void Derived_reads_narrow_the_stored_value()
    {
        // The value is 4294967301, or 2^32 + 5. IntValue keeps the low 32 bits, giving 5, while
        // FloatValue does not convert a stored long and reads 0.
        var p = new EventParameter(0x1_0000_0005L);
        Assert.Equal(5, p.IntValue);
        Assert.Equal(0f, p.FloatValue);
        Assert.Equal(ParameterType.ActionType, new EventParameter((Action<AlertResultType>)(_ => { })).ValueType);
    }
}
