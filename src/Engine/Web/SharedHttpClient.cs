using System;
using System.Net.Http;
using System.Threading;

namespace Engine.Web;

/// <summary>The one HTTP client every web request goes through, so connections are pooled and reused.</summary>
internal static class SharedHttpClient
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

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
