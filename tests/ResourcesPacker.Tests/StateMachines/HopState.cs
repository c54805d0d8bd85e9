using System.Collections.Generic;
using ResourcesPacker.StateMachines;

namespace ResourcesPacker.Tests.StateMachines;

// A state that logs its calls and, when told to, changes on from its entry; with no next state it parks the flow.
internal sealed class HopState(ResPatchStateMachine machine, ResPatchStateType type, ResPatchStateType? next, List<string> log) : IResPatchState
{
    public ResPatchStateMachine StateMachine => machine;

    public ResPatchStateType StateType => type;

    public void EnterState()
    {
        log.Add("enter " + type);
        if (next is { } n)
        {
            StateMachine.ChangeState(n);
        }
    }

    public void ExecuteState(float deltaTime) => log.Add("step " + type);

    public void ExitState() => log.Add("exit " + type);

    public void Dispose() => log.Add("dispose " + type);
}
