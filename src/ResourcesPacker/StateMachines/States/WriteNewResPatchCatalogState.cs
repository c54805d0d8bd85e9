namespace ResourcesPacker.StateMachines.States;

/// <summary>Stores the server catalog once every download has succeeded.</summary>
public sealed class WriteNewResPatchCatalogState : IResPatchState
{
    public WriteNewResPatchCatalogState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.WriteNewResPatchCatalogState;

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
