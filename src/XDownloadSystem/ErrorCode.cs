namespace XDownloadSystem;

/// <summary>The outcome handed to a request's finish callback.</summary>
public enum ErrorCode
{
    /// <summary>Never reported; a result nothing has touched.</summary>
    None = 0,
    Success = 1,
    MD5CheckFailed = 2,
    UserCancel = 3,
    ChildTaskHasError = 4,
    SystemError = 5,
    DiskSpaceFull = 6,
}
