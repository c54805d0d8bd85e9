using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>
/// The development settings and resource server: answers "setting" from a JSON file and serves a
/// CDN folder with byte ranges, on 127.0.0.1 only. Dispose stops it.
/// </summary>
public sealed class DevServerHost : IDisposable, IAsyncDisposable
{
    /// <summary>Path of the settings request below the base URL.</summary>
    public const string SETTING_PATH = "setting";

    private readonly WebApplication m_app;
    private readonly DevServerOptions m_options;
    private readonly ConcurrentQueue<string> m_appVersions = new();
    private int m_disposed;

    private DevServerHost(WebApplication app, DevServerOptions options, string baseUrl)
    {
        m_app = app;
        m_options = options;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's base URL, ending in "/" (e.g. "http://127.0.0.1:40123/").</summary>
    public string BaseUrl { get; }

    /// <summary>The "appver" header of every settings request so far, in arrival order ("" when absent).</summary>
    public IReadOnlyList<string> SettingAppVersions => m_appVersions.ToArray();

    /// <summary>Starts a server and waits until it listens.</summary>
    public static DevServerHost Start(DevServerOptions options) => StartAsync(options, CancellationToken.None).GetAwaiter().GetResult();

    /// <summary>
    /// Starts a server; completes once it listens. A missing folder or settings file throws
    /// <see cref="DirectoryNotFoundException"/> / <see cref="FileNotFoundException"/>, a port that
    /// cannot be listened on an <see cref="IOException"/> that says so ("port N is in use").
    /// </summary>
    public static async Task<DevServerHost> StartAsync(DevServerOptions options, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentException.ThrowIfNullOrEmpty(options.CdnRoot);
        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), options.Port, "port must be 1–65535");
        }

        // A server over a folder that is not there answers 404 to everything: refuse to start instead.
        var root = Path.GetFullPath(options.CdnRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("the folder to serve does not exist: " + root);
        }

        if (options.SettingsFile is { Length: > 0 } settings && !File.Exists(settings))
        {
            throw new FileNotFoundException("the settings file does not exist: " + Path.GetFullPath(settings), settings);
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = Array.Empty<string>(), ContentRootPath = root });
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedHostLifetime>();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        var app = builder.Build();

        DevServerHost? host = null;
        app.Use(async (context, next) =>
        {
            var request = context.Request;
            await next(context).ConfigureAwait(false);
            options.Log?.Invoke($"{request.Method} {request.Path}{request.QueryString} {request.Headers.Range} -> {context.Response.StatusCode}".Replace("  ", " ", StringComparison.Ordinal));
        });
        app.MapMethods("/" + SETTING_PATH, new[] { HttpMethods.Get, HttpMethods.Head }, context => host!.AnswerSettingAsync(context));

        // The static file middleware answers HEAD, single byte ranges with 206/Content-Range, 416 for
        // ranges past the end, and refuses paths that leave the root.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });

        try
        {
            await app.StartAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            var inUse = e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException
                or System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse };
            throw new IOException(inUse ? $"port {options.Port} is in use" : $"cannot listen on 127.0.0.1:{options.Port}: {e.Message}", e);
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server reported no address.");
        host = new DevServerHost(app, options, address.TrimEnd('/') + "/");
        return host;
    }

    /// <summary>Stops the server.</summary>
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    /// <summary>Stops the server.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        await m_app.StopAsync(CancellationToken.None).ConfigureAwait(false);
        await m_app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task AnswerSettingAsync(HttpContext context)
    {
        var appVersion = context.Request.Headers["appver"].ToString();
        m_appVersions.Enqueue(appVersion);
        m_options.Log?.Invoke("setting appver=" + appVersion);

        // Read per request so an edited settings file takes effect without a restart.
        var file = m_options.SettingsFile;
        if (string.IsNullOrEmpty(file) || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        var body = await File.ReadAllBytesAsync(file, context.RequestAborted).ConfigureAwait(false);
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = body.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            await context.Response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
        }
    }
}
