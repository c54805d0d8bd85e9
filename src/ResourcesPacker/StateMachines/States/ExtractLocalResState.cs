namespace ResourcesPacker.StateMachines.States;

/// <summary>Unpacks the resources shipped in the app package when the package version changed.</summary>
public sealed class ExtractLocalResState : IResPatchState
{
    public ExtractLocalResState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.ExtractLocalResState;

    public void EnterState() => StateMachine.ChangeState(ResPatchStateType.ReadLocalResPatchCatalogState);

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
