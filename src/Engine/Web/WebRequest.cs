using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using Engine.Hosting;

namespace Engine.Web;

/// <summary>
/// One HTTP (or local file) request. The transfer runs on a worker and streams into the download
/// handler; the outcome (<see cref="IsDone"/>, <see cref="Result"/>, <see cref="ResponseCode"/>,
/// <see cref="Error"/>) becomes visible on the main thread at a frame boundary. Byte counts update live.
/// </summary>
public sealed partial class WebRequest : IDisposable
{
    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    private readonly Dictionary<string, string> m_requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource m_abort = new();
    private readonly Lock m_lifeLock = new();
    private readonly Action m_applyCompletion;
    private DownloadHandler? m_downloadHandler;
    private WebRequestAsyncOperation? m_operation;
    private EngineRuntime? m_runtime;
    private IReadOnlyDictionary<string, string> m_responseHeaders = s_noHeaders;
    private int m_timeout;
    private float m_idleTimeout;
    private long m_maxBodyBytes;
    private long m_bodyLimitBytes;
    private bool m_sent;
    private bool m_disposed;
    private bool m_workerFinished;

    // Live counters, written by the worker.
    private long m_downloadedBytes;
    private long m_expectedBytes = -1;

    // Outcome, written by the worker before it posts the completion to the main thread.
    private WebRequestResult m_pendingResult;
    private long m_pendingCode;
    private string? m_pendingError;
    private string? m_pendingHandlerError;
    private IReadOnlyDictionary<string, string> m_pendingHeaders = s_noHeaders;
    private Version? m_pendingVersion;

    public WebRequest(string url, string method = "GET")
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method.ToUpperInvariant();
        m_applyCompletion = ApplyCompletion;
    }

    /// <summary>A GET of <paramref name="url"/> into memory unless another handler is set.</summary>
    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A HEAD of <paramref name="url"/>: status and headers only.</summary>
    public static WebRequest Head(string url) => new(url, "HEAD");

    public string Url { get; }

    public string Method { get; }

    /// <summary>Whole-request timeout in seconds; 0 means none.</summary>
    public int Timeout
    {
        get => m_timeout;
        set
        {
            ThrowIfSent();
            m_timeout = Math.Max(0, value);
        }
    }

    /// <summary>Fails the request when no byte arrives for this many seconds (waiting for the answer included); 0 means none.</summary>
    public float IdleTimeout
    {
        get => m_idleTimeout;
        set
        {
            ThrowIfSent();
            m_idleTimeout = Math.Max(0f, value);
        }
    }

    /// <summary>
    /// Reads at most this many body bytes, then ends the transfer as a success without reading the
    /// rest; 0 means the whole body. A reachability probe needs only the status, also from a server
    /// that answers a one-byte range with the whole file.
    /// </summary>
    public long MaxBodyBytes
    {
        get => m_maxBodyBytes;
        set
        {
            ThrowIfSent();
            m_maxBodyBytes = Math.Max(0L, value);
        }
    }

    /// <summary>
    /// Fails the request (a data-processing error) once the body is longer than this many bytes, or is
    /// announced so; 0 means no limit. Keeps an answer that is not what was asked for out of memory.
    /// </summary>
    public long BodyLimitBytes
    {
        get => m_bodyLimitBytes;
        set
        {
            ThrowIfSent();
            m_bodyLimitBytes = Math.Max(0L, value);
        }
    }

    /// <summary>Where the body goes; when null at send a <see cref="DownloadHandlerBuffer"/> is used.</summary>
    public DownloadHandler? DownloadHandler
    {
        get => m_downloadHandler;
        set
        {
            ThrowIfSent();
            m_downloadHandler = value;
        }
    }

    /// <summary>Dispose the download handler together with the request.</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>True once the outcome has reached the main thread.</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The HTTP status (200 for a local file read), 0 when there was no answer.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The HTTP version the answer came in (2.0 where TLS negotiated HTTP/2, else 1.1), once done; null without an answer.</summary>
    public Version? ResponseVersion { get; private set; }

    /// <summary>A clear text for a failed request, null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Body bytes received so far (live while running).</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref m_downloadedBytes);

    /// <summary>0..1 by the announced body length (live); 1 once done successfully.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone)
            {
                return Result == WebRequestResult.Success ? 1f : 0f;
            }

            var expected = Interlocked.Read(ref m_expectedBytes);
            if (expected <= 0)
            {
                return 0f;
            }

            return Math.Min(1f, (float)((double)Interlocked.Read(ref m_downloadedBytes) / expected));
        }
    }

    /// <summary>The response headers, once done (names compare without case).</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_responseHeaders;

    public bool IsDisposed => m_disposed;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        m_requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return m_requestHeaders.TryGetValue(name, out var value) ? value : null;
    }

    public string? GetResponseHeader(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return m_responseHeaders.TryGetValue(name, out var value) ? value : null;
    }

    /// <summary>Starts the transfer on a worker; a request is sent once only. Call on the main thread.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(m_disposed, this);
        if (m_sent)
        {
            throw new InvalidOperationException("A web request can be sent only once.");
        }

        m_runtime = EngineRuntime.Current;
        m_sent = true;
        m_downloadHandler ??= new DownloadHandlerBuffer();
        m_operation = new WebRequestAsyncOperation(this);
        _ = Task.Run(RunAsync);
        return m_operation;
    }

    /// <summary>Cancels the transfer; the request ends with "Request aborted" at the next frame boundary.</summary>
    public void Abort()
    {
        if (!m_sent || IsDone)
        {
            return;
        }

        m_abort.Cancel();
    }

    /// <summary>Aborts a running transfer and releases the handler (when owned) once the worker has let go.</summary>
    public void Dispose()
    {
        bool releaseNow;
        lock (m_lifeLock)
        {
            if (m_disposed)
            {
                return;
            }

            m_disposed = true;
            releaseNow = !m_sent || m_workerFinished;
        }

        Abort();
        if (releaseNow)
        {
            ReleaseHandler();
        }
    }

    private void ReleaseHandler()
    {
        if (DisposeDownloadHandlerOnDispose)
        {
            m_downloadHandler?.Dispose();
        }
    }

    private void ThrowIfSent()
    {
        if (m_sent)
        {
            throw new InvalidOperationException("The request was already sent.");
        }
    }

    /// <summary>Main thread, at a frame boundary: the worker's outcome becomes visible.</summary>
    private void ApplyCompletion()
    {
        m_responseHeaders = m_pendingHeaders;
        ResponseCode = m_pendingCode;
        ResponseVersion = m_pendingVersion;
        Error = m_pendingError;
        Result = m_pendingResult;
        IsDone = true;
        m_downloadHandler?.MarkDone(m_pendingHandlerError);
        m_operation?.Finish();
    }
}
