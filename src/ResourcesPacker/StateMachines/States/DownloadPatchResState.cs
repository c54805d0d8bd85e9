using System;

namespace ResourcesPacker.StateMachines.States;

/// <summary>Downloads and extracts the files the flow listed, after the user's confirmation.</summary>
public sealed class DownloadPatchResState : IResPatchState
{
    /// <param name="stateMachine">The owner.</param>
    /// <param name="speedRefreshInterval">Seconds between download speed refreshes.</param>
    /// <param name="extractProgressRatio">Share of the progress bar that extraction takes.</param>
    public DownloadPatchResState(ResPatchStateMachine stateMachine, float speedRefreshInterval, float extractProgressRatio)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
        SpeedRefreshInterval = speedRefreshInterval;
        ExtractProgressRatio = extractProgressRatio;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.DownloadPatchResState;

    public float SpeedRefreshInterval { get; }

    public float ExtractProgressRatio { get; }

    // Placeholder until downloads exist: with nothing to fetch it passes on, otherwise it waits.
    public void EnterState()
    {
        if (StateMachine.Context.PrepareDownloadFiles.Count == 0)
        {
            StateMachine.ChangeState(ResPatchStateType.WriteNewResPatchCatalogState);
        }
    }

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
