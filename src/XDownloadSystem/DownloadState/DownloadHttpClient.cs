using System;
using System.Net;
using System.Net.Http;
using System.Threading;

namespace XDownloadSystem.DownloadState;

/// <summary>The one HTTP client of the worker-thread state, so connections are pooled and reused.</summary>
internal static class DownloadHttpClient
{
    private static readonly Lazy<HttpClient> s_client = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static HttpClient Instance => s_client.Value;

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
            MaxConnectionsPerServer = 256,
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
            ConnectTimeout = TimeSpan.FromSeconds(30),
            UseCookies = false,
        };

        // The client's default timeout (100 s) stays for requests without their own.
        return new HttpClient(handler, disposeHandler: true);
    }
}
