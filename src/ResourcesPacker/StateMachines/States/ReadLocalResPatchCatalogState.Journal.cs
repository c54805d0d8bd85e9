using ResourcesPacker.Datas;

namespace ResourcesPacker.StateMachines.States;

/// <summary>Reading the installed catalog; this part brings back what an unfinished patch left.</summary>
public sealed partial class ReadLocalResPatchCatalogState
{
    // Before anything compares against the installed catalog: a file an unfinished patch wrote is not its bytes.
    private void SettleUnfinishedPatch(ResPatchCatalog? installed)
    {
        try
        {
            var deleted = PatchJournal.Settle(StateMachine.PersistentDataPath, installed);
            if (deleted.Count > 0)
            {
                Logger.Logger.LogWarning($"an unfinished patch left {deleted.Count} files that are not the installed catalog's; they are fetched again: {string.Join(", ", deleted)}");
            }
        }
        catch (System.Exception e) when (e is System.IO.IOException or System.UnauthorizedAccessException)
        {
            // The journal stays: the next start tries again; the integrity check still runs now.
            Logger.Logger.LogException(e);
        }
    }
}
