namespace Engine.Testing;

/// <summary>The ways <see cref="TestHttpServer"/> can misbehave for one request.</summary>
public enum TestFaultKind
{
    /// <summary>Send the headers and this many body bytes, then drop the connection.</summary>
    ResetAfter,

    /// <summary>Answer with a status code and a short text body.</summary>
    Status,

    /// <summary>Send the body at a fixed rate in bytes per second.</summary>
    Drip,

    /// <summary>Send the headers, then nothing until the client leaves.</summary>
    Stall,

    /// <summary>Answer 200 with the whole body even when a range was asked for.</summary>
    IgnoreRange,

    /// <summary>Answer a range request with a 206 whose range starts elsewhere.</summary>
    WrongRangeStart,

    /// <summary>Invert one byte of the body at an offset of the resource.</summary>
    FlipByte,

    /// <summary>Wait before sending anything, then answer normally.</summary>
    DelayHeaders,

    /// <summary>Answer 302 with a Location header.</summary>
    Redirect,

    /// <summary>Answer with a given status, content type and body whatever was asked.</summary>
    Answer,

    /// <summary>Send more bytes than asked, without a Content-Length.</summary>
    OverLong,
}
