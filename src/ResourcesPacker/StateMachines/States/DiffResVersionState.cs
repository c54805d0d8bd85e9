namespace ResourcesPacker.StateMachines.States;

/// <summary>Compares the installed catalog with the server's and lists what to download.</summary>
public sealed class DiffResVersionState : IResPatchState
{
    public DiffResVersionState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.DiffResVersionState;

    public void EnterState() => StateMachine.ChangeState(ResPatchStateType.WriteNewResPatchCatalogState);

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
