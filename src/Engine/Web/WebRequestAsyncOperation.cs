using Engine.Tasks;

namespace Engine.Web;

/// <summary>The pending send of a <see cref="Web.WebRequest"/>; completes on the main thread with the request.</summary>
public sealed class WebRequestAsyncOperation : AsyncOperation
{
    internal WebRequestAsyncOperation(WebRequest request)
    {
        WebRequest = request;
    }

    /// <summary>The request this operation sends.</summary>
    public WebRequest WebRequest { get; }

    internal void SetProgress(float value) => Progress = value;

    internal void Finish() => Complete();
}
