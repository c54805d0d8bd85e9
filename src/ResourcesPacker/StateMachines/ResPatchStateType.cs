namespace ResourcesPacker.StateMachines;

/// <summary>The states of the patch flow; events carry the value, the error file shows the name.</summary>
public enum ResPatchStateType
{
    None = 0,
    LoadResPatchSceneState = 1,
    ExtractLocalResState = 2,
    ReadLocalResPatchCatalogState = 3,
    ReadRemoteVersionState = 4,
    DiffResVersionState = 5,
    DownloadPatchResState = 6,
    WriteNewResPatchCatalogState = 7,
    CheckResIntegrityState = 8,
    StartGameState = 9,
}
