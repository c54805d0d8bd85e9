namespace ResourcesPacker.StateMachines.States;

/// <summary>Loads the patch scene from its own bundle and reads its version.</summary>
public sealed class LoadResPatchSceneState : IResPatchState
{
    public LoadResPatchSceneState(ResPatchStateMachine stateMachine)
    {
        System.ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.LoadResPatchSceneState;

    public void EnterState() => StateMachine.ChangeState(ResPatchStateType.ExtractLocalResState);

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
