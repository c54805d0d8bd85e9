namespace Engine.Web;

/// <summary>What a handler learns before the body: the status, the body length and where the body starts.</summary>
internal readonly struct DownloadStart
{
    public DownloadStart(long statusCode, long contentLength, bool rangeIgnored)
    {
        StatusCode = statusCode;
        ContentLength = contentLength;
        RangeIgnored = rangeIgnored;
    }

    public long StatusCode { get; }

    /// <summary>The body length, or -1 when the server did not say.</summary>
    public long ContentLength { get; }

    /// <summary>A range was asked for and the server answered with the whole resource instead.</summary>
    public bool RangeIgnored { get; }
}
