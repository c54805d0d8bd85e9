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
using Microsoft.Extensions.DependencyInjection;

namespace Engine.Testing;

/// <summary>
/// An in-process HTTP server on 127.0.0.1 (Kestrel, a free port) for tests: serves files from a root
/// folder and registered bodies with byte ranges and HEAD, plays scripted faults per path (one per
/// request, in order) and logs every request.
/// </summary>
public sealed partial class TestHttpServer : IDisposable, IAsyncDisposable
{
    private const int CHUNK = 64 * 1024;

    private readonly WebApplication m_app;
    private readonly ConcurrentDictionary<string, byte[]> m_bodies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, ConcurrentQueue<TestFault>> m_faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TestFault> m_standingFaults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<TestRequestRecord> m_log = new();
    private readonly CancellationTokenSource m_stopping = new();
    private readonly string? m_root;
    private int m_disposed;

    private TestHttpServer(string? rootFolder)
    {
        m_root = rootFolder is null ? null : Path.GetFullPath(rootFolder);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, 0);
            options.Limits.MaxConcurrentConnections = null;
            options.Limits.MaxConcurrentUpgradedConnections = null;
            options.Limits.MinResponseDataRate = null;
            options.AddServerHeader = false;
        });
        m_app = builder.Build();
        m_app.Run(HandleAsync);
    }

    /// <summary>The server's address without a trailing slash, e.g. "http://127.0.0.1:40123".</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The folder files are served from, or null.</summary>
    public string? RootFolder => m_root;

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<TestRequestRecord> Requests => m_log.ToArray();

    /// <summary>Starts a server; <paramref name="rootFolder"/> (optional) is served under "/".</summary>
    public static TestHttpServer Start(string? rootFolder = null)
    {
        var server = new TestHttpServer(rootFolder);
        server.m_app.StartAsync().GetAwaiter().GetResult();
        var addresses = server.m_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()
            ?? throw new InvalidOperationException("The test server reports no address.");
        server.BaseUrl = addresses.Addresses.First().TrimEnd('/');
        return server;
    }

    /// <summary>The full URL of a path on this server.</summary>
    public string Url(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return BaseUrl + "/" + path.TrimStart('/');
    }

    /// <summary>Serves <paramref name="body"/> at <paramref name="path"/> (before any file of the root).</summary>
    public void AddBody(string path, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(body);
        m_bodies[Normalize(path)] = body;
    }

    public void AddText(string path, string text) => AddBody(path, System.Text.Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    /// <summary>Queues faults for a path; each request to it takes the next one, then it is served normally.</summary>
    public void AddFault(string path, params TestFault[] faults)
    {
        ArgumentNullException.ThrowIfNull(faults);
        var queue = m_faults.GetOrAdd(Normalize(path), static _ => new ConcurrentQueue<TestFault>());
        foreach (var fault in faults)
        {
            ArgumentNullException.ThrowIfNull(fault);
            queue.Enqueue(fault);
        }
    }

    /// <summary>
    /// Plays <paramref name="fault"/> on every request to a path once its queued faults are used up
    /// (a mirror that is always down); null clears it.
    /// </summary>
    public void SetStandingFault(string path, TestFault? fault)
    {
        if (fault is null)
        {
            m_standingFaults.TryRemove(Normalize(path), out _);
        }
        else
        {
            m_standingFaults[Normalize(path)] = fault;
        }
    }

    /// <summary>Faults queued for a path and not yet used.</summary>
    public int PendingFaults(string path) => m_faults.TryGetValue(Normalize(path), out var queue) ? queue.Count : 0;

    /// <summary>The requests made to one path.</summary>
    public IReadOnlyList<TestRequestRecord> RequestsTo(string path)
    {
        var normal = Normalize(path);
        return m_log.Where(r => r.Path == normal).ToArray();
    }

    public void ClearLog() => m_log.Clear();

    private static string Normalize(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var q = path.IndexOf('?', StringComparison.Ordinal);
        if (q >= 0)
        {
            path = path[..q];
        }

        return "/" + path.TrimStart('/');
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        m_stopping.Cancel();
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(2)))
        {
            try
            {
                m_app.StopAsync(grace.Token).GetAwaiter().GetResult();
            }
            catch (OperationCanceledException)
            {
            }
        }

        ((IDisposable)m_app).Dispose();
        m_stopping.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
