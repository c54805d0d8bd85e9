using System;
using System.Collections.Generic;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;

namespace ResourcesPacker.Tests.StateMachines;

// Listens on the current patch event bus and keeps every event in arrival order.
internal sealed class EventRecorder
{
    public EventRecorder(ResPatchEventSystem events)
    {
        events.RegisterEvent(OnEvent);
    }

    public List<(ResPatchStateType State, OperationType Op, EventParameter P1, EventParameter P2, EventParameter P3)> Events { get; } = [];

    /// <summary>Answers every dialog (an event carrying a callback in its second parameter) with this, when set.</summary>
    public AlertResultType? AutoAnswer { get; set; }

    public List<string> Transitions()
    {
        var list = new List<string>();
        foreach (var e in Events)
        {
            if (e.Op is OperationType.EnterState or OperationType.ExistState)
            {
                list.Add((e.Op == OperationType.EnterState ? "+" : "-") + e.State);
            }
        }

        return list;
    }

    private void OnEvent(ResPatchStateType state, OperationType op, EventParameter p1, EventParameter p2, EventParameter p3)
    {
        Events.Add((state, op, p1, p2, p3));
        if (AutoAnswer is { } answer && p2.ValueType == ParameterType.ActionType)
        {
            p2.AlterActionValue?.Invoke(answer);
        }
    }
}
