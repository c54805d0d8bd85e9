using System;
using System.Net;
using System.Net.Http;
using System.Threading;

namespace Engine.Web;

/// <summary>
/// The one HTTP client every web request goes through (no proxy, no automatic decompression, a wide
/// connection pool); code that talks HTTP directly should use it too, so connections are reused.
/// Over TLS it offers HTTP/2 and speaks it where the server agrees (many files on one connection),
/// HTTP/1.1 otherwise; plain http stays HTTP/1.1. Certificates are checked against the system's
/// store, which SSL_CERT_FILE and SSL_CERT_DIR replace for a private certificate authority.
/// </summary>
public static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client; it has no timeout of its own, callers pass cancellation.</summary>
    public static HttpClient Instance => s_client.Value;

    /// <summary>A request that asks for HTTP/2 and accepts HTTP/1.1; build requests for <see cref="Instance"/> with it.</summary>
    public static HttpRequestMessage NewRequest(HttpMethod method, string? url) => new(method, url)
    {
        Version = HttpVersion.Version20,
        VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
    };

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            MaxConnectionsPerServer = 256,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            // A host that never accepts the connection must not hang a request that has no timeout.
            ConnectTimeout = TimeSpan.FromSeconds(30),
            AllowAutoRedirect = true,
            UseCookies = false,
            // One HTTP/2 connection carries 100 or so streams at most; past that, open another rather than queue.
            EnableMultipleHttp2Connections = true,
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Timeouts are the request's own (whole and idle); the client never cuts a transfer.
            Timeout = Timeout.InfiniteTimeSpan,
            // The same offer for requests the client's own helpers (GetAsync and the like) build.
            DefaultRequestVersion = HttpVersion.Version20,
            DefaultVersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
        };
    }
}
