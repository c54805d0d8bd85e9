using System;

namespace Engine.Web;

/// <summary>A download handler could not keep the body; the request ends with a data-processing error.</summary>
internal sealed class DownloadHandlerException : Exception
{
    public DownloadHandlerException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
