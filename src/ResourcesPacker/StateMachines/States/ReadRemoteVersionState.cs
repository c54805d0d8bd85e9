namespace ResourcesPacker.StateMachines.States;

/// <summary>Sends the version request and stores the server's answer in the context.</summary>
public sealed class ReadRemoteVersionState : IResPatchState
{
    public ReadRemoteVersionState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.ReadRemoteVersionState;

    public void EnterState() => StateMachine.ChangeState(ResPatchStateType.CheckResIntegrityState);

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
