namespace XDownloadSystem.DownloadState;

/// <summary>The step a download state is in.</summary>
public enum DownloadStateType
{
    Sleeping = 0,
    CheckCacheBeforeDownload = 1,
    GetDownloadHeaderResponse = 2,
    Downloading = 3,
    CheckDownloadFileCorrect = 4,
    Cancel = 5,
    Finished = 6,
}
