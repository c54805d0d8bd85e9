using System;
using System.IO;
using Engine.Storage;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;

namespace ResourcesPacker.StateMachines.States;

/// <summary>Stores the server catalog once every download has succeeded, so an interrupted update is redone at the next start.</summary>
public sealed class WriteNewResPatchCatalogState : IResPatchState
{
    public WriteNewResPatchCatalogState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.WriteNewResPatchCatalogState;

    public void EnterState()
    {
        var context = StateMachine.Context;
        if (context is { RemoteResPatchCatalogData: { } bytes, RemoteResPatchCatalog: { } catalog })
        {
            // Replaced in one step: a crash or a full disk leaves the previous catalog whole.
            AtomicFile.WriteAllBytes(Path.Combine(StateMachine.PersistentDataPath, ConstValue.CATALOG_FILE_NAME), bytes);
            if (context.DownloadType == ResPatchContext.DownloadFileType.DownloadPatch)
            {
                PatchJournal.Retire(StateMachine.PersistentDataPath, context.OldResPatchCatalog, catalog);
            }

            PatchJournal.End(StateMachine.PersistentDataPath);
            ResPatchEventSystem.Instance?.NotifyEvent(StateType, OperationType.SetResVersion, new EventParameter(catalog.VersionString));
        }

        StateMachine.ChangeState(ResPatchStateType.CheckResIntegrityState);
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
