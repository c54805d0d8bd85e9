namespace ResourcesPacker.Managers;

/// <summary>What a patch event reports.</summary>
public enum OperationType : byte
{
    None = 0,
    EnterState = 1,
    ExistState = 2,
    SetAppVersion = 3,
    SetResVersion = 4,
    DiskSpaceFull = 5,
    ProgressChanged = 6,
    HasError = 7,
    UpdateApp = 8,
    DownloadUpdateRes = 9,
    DownloadMissRes = 10,
    DownloadProgressChanged = 11,
    ExtractAfterDownloaded = 12,

    /// <summary>A message with a single confirmation; no state raises it.</summary>
    Restart = 13,
}
