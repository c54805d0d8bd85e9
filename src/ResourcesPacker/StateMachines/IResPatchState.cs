using System;

namespace ResourcesPacker.StateMachines;

/// <summary>One state of the patch flow, owned and driven by its <see cref="ResPatchStateMachine"/>.</summary>
public interface IResPatchState : IDisposable
{
    /// <summary>The machine that owns this state.</summary>
    ResPatchStateMachine StateMachine { get; }

    /// <summary>The state's fixed type.</summary>
    ResPatchStateType StateType { get; }

    /// <summary>Called once per entry.</summary>
    void EnterState();

    /// <summary>Called once per frame while current.</summary>
    void ExecuteState(float deltaTime);

    /// <summary>Called once when the state is left.</summary>
    void ExitState();
}
