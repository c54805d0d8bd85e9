using System;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;

namespace ResourcesPacker.StateMachines.States;

/// <summary>The last state: hands the final catalog, URLs and package tags to the child package manager; the driver then enters the game.</summary>
public sealed class StartGameState : IResPatchState
{
    public StartGameState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.StartGameState;

    public void EnterState()
    {
        var context = StateMachine.Context;
        var catalog = context.RemoteResPatchCatalog ?? context.OldResPatchCatalog
            ?? throw new InvalidOperationException("all catalogs is null");
        ResPatchManager.RES_VERSION = catalog.VersionString;
        ResPatchManager.DOWNLOAD_URLs = context.ResPatchURLs;
        InitChildPackageManager(catalog, context.DownloadedPkgTags);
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

    // Hands the catalog and the installed tags to the child package manager (a second start does nothing).
    private static void InitChildPackageManager(ResPatchCatalog catalog, DownloadedPackageTags? downloadedPkgTags)
        => ResPatchManager.Init(catalog, downloadedPkgTags);
}
