using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Threading;

namespace Engine.Testing;

/// <summary>
/// A single-node Ceph cluster (one monitor, one in-memory OSD, no manager, no authentication) with a RADOS Gateway in
/// front of it on 127.0.0.1: the object store the publish and edge tests upload to. The daemons are child processes,
/// each behind a small watchdog that kills it when this process dies; they are stopped by PID when this object is disposed.
/// </summary>
public sealed partial class CephGateway : IDisposable
{
    public const string ACCESS_KEY = "VESSAROTESTACCESS";

    public const string SECRET_KEY = "vessaro-test-secret";

    private static readonly string[] s_tools = ["monmaptool", "ceph-mon", "ceph-osd", "ceph", "radosgw", "radosgw-admin"];

    private static readonly Lock s_sharedLock = new();
    private static CephGateway? s_shared;

    private readonly List<CephDaemon> m_daemons = [];
    private int m_disposed;

    private CephGateway(string dataFolder, int port)
    {
        DataFolder = dataFolder;
        Port = port;
        Endpoint = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
    }

    public int Port { get; }

    /// <summary>The path-style endpoint, ending in "/".</summary>
    public Uri Endpoint { get; }

    public string DataFolder { get; }

    /// <summary>The gateway's log; each request it served is one access line in it.</summary>
    public string LogPath => Path.Combine(DataFolder, "rgw.log");

    /// <summary>PIDs of the running daemons (monitor, OSD, gateway).</summary>
    public IReadOnlyList<int> DaemonPids => m_daemons.ConvertAll(d => d.Pid);

    private const int START_ATTEMPTS = 3;

    private string ConfigPath => Path.Combine(DataFolder, "ceph.conf");

    /// <summary>True when the Ceph daemons and tools are installed (Debian: radosgw ceph-mon ceph-osd).</summary>
    public static bool IsAvailable => s_tools.All(t => Which(t) is not null);

    /// <summary>
    /// One gateway for the whole test assembly, started on first use and stopped when the process exits; tests keep
    /// out of each other's way by bucket or prefix.
    /// </summary>
    public static CephGateway Shared
    {
        get
        {
            lock (s_sharedLock)
            {
                if (s_shared is null)
                {
                    var folder = Path.Combine(Path.GetTempPath(), "vessaro-ceph-" + Guid.NewGuid().ToString("N")[..12]);
                    // A start that fails leaves its folder: its logs say why.
                    var started = Start(folder);
                    AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                    {
                        started.Dispose();
                        TryDelete(folder);
                    };
                    s_shared = started;
                }

                return s_shared;
            }
        }
    }

    /// <summary>Starts a cluster and its gateway with its data below <paramref name="dataFolder"/>, with <paramref name="buckets"/> created.</summary>
    public static CephGateway Start(string dataFolder, params string[] buckets)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(buckets);
        var missing = s_tools.Where(t => Which(t) is null).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException(
                $"Ceph is not installed ({string.Join(", ", missing)} not found): apt-get install --no-install-recommends radosgw ceph-mon ceph-osd");
        }

        var folder = Path.GetFullPath(dataFolder);
        for (var attempt = 1; ; attempt++)
        {
            Directory.CreateDirectory(folder);
            var gateway = new CephGateway(folder, LoopbackPort.Free());
            try
            {
                gateway.Boot(LoopbackPort.Free());
                foreach (var bucket in buckets)
                {
                    gateway.CreateBucket(bucket);
                }

                return gateway;
            }
            catch (InvalidOperationException) when (attempt < START_ATTEMPTS)
            {
                // Several test assemblies start clusters at once: a port found free can be bound by another before
                // our daemon binds it, and then our tools talk to a stranger's monitor (seen: EPERM on the first
                // command). A fresh start on new ports in an emptied folder clears it; the last failure is thrown.
                gateway.Dispose();
                TryDelete(folder);
            }
            catch
            {
                gateway.Dispose();
                throw;
            }
        }
    }

    /// <summary>Creates a bucket; one that exists already is kept.</summary>
    public void CreateBucket(string bucket)
    {
        ArgumentException.ThrowIfNullOrEmpty(bucket);
        Send(HttpMethod.Put, bucket, null);
    }

    /// <summary>
    /// Lets anyone read the bucket's objects, as a studio opens the origin its CDN pulls from (a store answers an
    /// unsigned GET with 403 otherwise). Listing is allowed too, so a missing object answers 404 rather than 403.
    /// </summary>
    public void AllowPublicReads(string bucket)
    {
        ArgumentException.ThrowIfNullOrEmpty(bucket);
        var policy = $$"""
            {"Version":"2012-10-17","Statement":[{"Effect":"Allow","Principal":{"AWS":["*"]},"Action":["s3:GetObject","s3:ListBucket"],"Resource":["arn:aws:s3:::{{bucket}}","arn:aws:s3:::{{bucket}}/*"]}]}
            """;
        Send(HttpMethod.Put, bucket + "?policy", policy);
    }

    private void Send(HttpMethod method, string resource, string? body)
    {
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(method, new Uri(Endpoint, resource));
        var date = DateTime.UtcNow.ToString("r", CultureInfo.InvariantCulture);
        request.Headers.TryAddWithoutValidation("Date", date);
        var type = string.Empty;
        if (body is not null)
        {
            type = "application/json";
            request.Content = new StringContent(body, Encoding.UTF8);
            request.Content.Headers.Remove("Content-Type");
            request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }

        // Signature version 2: short, and the gateway still takes it.
        var signed = $"{method.Method}\n\n{type}\n{date}\n/{resource}";
#pragma warning disable CA5350 // the protocol's own signature algorithm, against a local test gateway
        var signature = Convert.ToBase64String(HMACSHA1.HashData(Encoding.UTF8.GetBytes(SECRET_KEY), Encoding.UTF8.GetBytes(signed)));
#pragma warning restore CA5350
        request.Headers.TryAddWithoutValidation("Authorization", $"AWS {ACCESS_KEY}:{signature}");
        using var response = http.Send(request);
        if (!response.IsSuccessStatusCode && response.StatusCode != HttpStatusCode.Conflict)
        {
            throw new InvalidOperationException($"the gateway refused {method} /{resource}: {(int)response.StatusCode} {response.Content.ReadAsStringAsync().GetAwaiter().GetResult()}");
        }
    }

    /// <summary>The request lines ("GET /bucket/key HTTP/1.1") the gateway has logged so far, in order.</summary>
    public IReadOnlyList<string> RequestLines()
    {
        if (!File.Exists(LogPath))
        {
            return [];
        }

        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
        {
            // beast: 0x...: 127.0.0.1 - user [date] "GET /b/k HTTP/1.1" 200 123 - "agent" - latency=...
            if (!line.Contains(" beast: ", StringComparison.Ordinal))
            {
                continue;
            }

            var open = line.IndexOf('"', StringComparison.Ordinal);
            var close = open < 0 ? -1 : line.IndexOf('"', open + 1);
            if (close > open)
            {
                lines.Add(line[(open + 1)..close]);
            }
        }

        return lines;
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string? Which(string tool) => ChildProcess.Find(tool, Path.Combine("/usr/bin", tool), Path.Combine("/usr/sbin", tool));

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        // The gateway first, so no request meets a half-stopped cluster; SIGKILL is immediate and nothing is kept.
        for (var i = m_daemons.Count - 1; i >= 0; i--)
        {
            m_daemons[i].Dispose();
        }
    }
}
