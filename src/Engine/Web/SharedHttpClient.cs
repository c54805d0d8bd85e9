using System;
using System.Net.Http;
using System.Threading;

namespace Engine.Web;

/// <summary>
/// The one HTTP client every web request goes through (no proxy, no automatic decompression, a wide
/// connection pool); code that talks HTTP directly should use it too, so connections are reused.
/// </summary>
public static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared client; it has no timeout of its own, callers pass cancellation.</summary>
    public static HttpClient Instance => s_client.Value;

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
        };
        return new HttpClient(handler, disposeHandler: true)
        {
            // Timeouts are the request's own (whole and idle); the client never cuts a transfer.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }
}
