namespace XDownloadSystem;

/// <summary>How the next download request of a state starts.</summary>
public enum InternalErrorCode
{
    /// <summary>Nothing to download: the file is already in place.</summary>
    None = 0,

    /// <summary>Resume the partial temporary file.</summary>
    ContinueDownload = 1,

    /// <summary>Discard it and start over.</summary>
    DownloadAgain = 2,
}
