namespace ResourcesPacker.StateMachines.States;

/// <summary>Reads the catalog of the installed resources.</summary>
public sealed class ReadLocalResPatchCatalogState : IResPatchState
{
    public ReadLocalResPatchCatalogState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.ReadLocalResPatchCatalogState;

    public void EnterState() => StateMachine.ChangeState(ResPatchStateType.ReadRemoteVersionState);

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
