namespace Engine.Web;

/// <summary>How a web request ended; <see cref="InProgress"/> until its completion reaches the main thread.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
    DataProcessingError,
}
