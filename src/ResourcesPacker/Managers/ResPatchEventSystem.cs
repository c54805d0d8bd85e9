using System;
using ResourcesPacker.StateMachines;

namespace ResourcesPacker.Managers;

/// <summary>The process-wide patch event bus: (state, operation, up to three parameters), delivered synchronously.</summary>
public sealed class ResPatchEventSystem
{
    private static ResPatchEventSystem? s_eventSystem;

#pragma warning disable CA1805 // the all-zero parameter is this field's whole point, so it says so
    private readonly EventParameter m_defaultEventParam = default;
#pragma warning restore CA1805
    private Action<ResPatchStateType, OperationType, EventParameter, EventParameter, EventParameter>? m_onAction;

    private ResPatchEventSystem()
    {
    }

    /// <summary>The current bus, or null while no patch flow runs.</summary>
    public static ResPatchEventSystem? Instance => s_eventSystem;

    /// <summary>
    /// Raised with each new bus before any event goes out on it. The flow's first state is entered
    /// in the same call that makes the bus, so a listener that waits for <see cref="Instance"/> on a
    /// later frame would miss it; tools that record the whole flow listen here.
    /// </summary>
    public static event Action<ResPatchEventSystem>? Created;

    /// <summary>Replaces the current bus with a new one; the old one's listeners are dropped.</summary>
    public static void Init()
    {
        s_eventSystem?.Clean();
        s_eventSystem = new ResPatchEventSystem();
        Created?.Invoke(s_eventSystem);
    }

    public static void DestroyInstance()
    {
        s_eventSystem?.Clean();
        s_eventSystem = null;
    }

    /// <summary>Adds a listener once; registering it again keeps one registration.</summary>
    public void RegisterEvent(Action<ResPatchStateType, OperationType, EventParameter, EventParameter, EventParameter>? action)
    {
        if (action is null)
        {
            return;
        }

        m_onAction -= action;
        m_onAction += action;
    }

    public void UnregisterEvent(Action<ResPatchStateType, OperationType, EventParameter, EventParameter, EventParameter>? action)
    {
        if (action is not null)
        {
            m_onAction -= action;
        }
    }

    /// <summary>Removes all listeners.</summary>
    public void Clean() => m_onAction = null;

    public void NotifyEvent(ResPatchStateType stateType, OperationType opType)
        => m_onAction?.Invoke(stateType, opType, m_defaultEventParam, m_defaultEventParam, m_defaultEventParam);

    public void NotifyEvent(ResPatchStateType stateType, OperationType opType, EventParameter p1)
        => m_onAction?.Invoke(stateType, opType, p1, m_defaultEventParam, m_defaultEventParam);

    public void NotifyEvent(ResPatchStateType stateType, OperationType opType, EventParameter p1, EventParameter p2)
        => m_onAction?.Invoke(stateType, opType, p1, p2, m_defaultEventParam);

    public void NotifyEvent(ResPatchStateType stateType, OperationType opType, EventParameter p1, EventParameter p2, EventParameter p3)
        => m_onAction?.Invoke(stateType, opType, p1, p2, p3);
}
