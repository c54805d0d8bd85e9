namespace ResourcesPacker.StateMachines.States;

/// <summary>The patch download state; this part journals what a patch to a new catalog is about to write.</summary>
public sealed partial class DownloadPatchResState
{
    // Repairs of the installed version (missing files) write its own bytes: only a patch to a new catalog is journaled.
    private void JournalPatch(ResPatchContext context)
    {
        if (context.DownloadType == ResPatchContext.DownloadFileType.DownloadPatch && context.RemoteResPatchCatalog is { } target)
        {
            PatchJournal.Begin(StateMachine.PersistentDataPath, context.OldResPatchCatalog, target);
        }
    }
}
