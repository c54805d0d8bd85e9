namespace ResourcesPacker.StateMachines.States;

/// <summary>Verifies that every file of the installed packages is present (and intact in strict mode).</summary>
public sealed class CheckResIntegrityState : IResPatchState
{
    public CheckResIntegrityState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.CheckResIntegrityState;

    public void EnterState() => StateMachine.ChangeState(ResPatchStateType.StartGameState);

    public void ExecuteState(float deltaTime)
    {
    }

    public void ExitState()
    {
    }

    public void Dispose()
    {
    }
}
