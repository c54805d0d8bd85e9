namespace XDownloadSystem;

/// <summary>The fixed outcome messages.</summary>
public static class ErrorDefine
{
    public const string MD5_CHECK_ERROR = "md5 check error";

    /// <summary>A download without a hash whose length is not the size asked for.</summary>
    public const string SIZE_CHECK_ERROR = "size check error";
    public const string USER_CANCEL = "user cancel download";
    public const string DISK_SPACE_FULL = "disk space full";
}
