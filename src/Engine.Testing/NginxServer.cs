using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;

namespace Engine.Testing;

/// <summary>
/// The system's nginx as a child process serving a folder on 127.0.0.1 (a free port, a generated
/// config under a temporary prefix, daemon off): the production-shaped peer for tests and benchmarks.
/// </summary>
public sealed class NginxServer : IDisposable
{
    /// <summary>
    /// Tried in this order after PATH has given nothing; Launch also names them in its error
    /// message.
    /// </summary>
    private static readonly string[] s_knownPlaces = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/local/nginx/sbin/nginx", "/opt/homebrew/bin/nginx"];

    private readonly Process m_process;
    /// <summary>
    /// Holds the config, pid file, logs, temporary files and any edge cache. Dispose deletes it, so
    /// read the access log before then.
    /// </summary>
    private readonly string m_prefix;
    /// <summary>
    /// Goes from 0 to 1 in the first Dispose; the atomic swap makes later or concurrent calls
    /// return at once.
    /// </summary>
    private int m_disposed;

    private NginxServer(Process process, string prefix, int port, string root, bool tls)
    {
        m_process = process;
        m_prefix = prefix;
        Port = port;
        RootFolder = root;
        BaseUrl = (tls ? "https" : "http") + "://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The server's address without a trailing slash.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    /// <summary>
    /// The prefix folder when running as a caching edge, which has no folder to serve.
    /// </summary>
    public string RootFolder { get; }

    /// <summary>The access log (one line per request), for assertions.</summary>
    public string AccessLogPath => Path.Combine(m_prefix, "access.log");

    /// <summary>The nginx binary found on this machine, or null.</summary>
    public static string? FindBinary() => ChildProcess.Find("nginx", s_knownPlaces);

    /// <summary>True when an nginx binary is installed.</summary>
    public static bool IsAvailable => FindBinary() is not null;

    /// <summary>The full URL of a path on this server.</summary>
    public string Url(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // "a.bin" and "/a.bin" give the same URL. The path is not escaped, so the caller must
        // encode special characters.
        return BaseUrl + "/" + path.TrimStart('/');
    }

    /// <summary>Starts nginx serving <paramref name="rootFolder"/>; throws with a clear message when nginx is missing or fails.</summary>
    public static NginxServer Start(string rootFolder, int workerProcesses = 2, TimeSpan? startTimeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        var root = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("The folder to serve does not exist: " + root);
        }

        // In these templates double braces insert a value, while single braces stay as nginx's own
        // block braces.
        return Launch(root, (_, port) => $$"""
            server {
                listen 127.0.0.1:{{port}};
                root {{Q(root)}};
                location / {
                }
            }
            """, workerProcesses, startTimeout);
    }

    /// <summary>
    /// Starts nginx serving <paramref name="rootFolder"/> over TLS with the certificate and key given (PEM),
    /// offering HTTP/2 by ALPN when <paramref name="http2"/> is set; each access log line's request names its protocol.
    /// </summary>
    public static NginxServer StartTls(string rootFolder, string certificateFile, string keyFile, bool http2 = true, int workerProcesses = 2, TimeSpan? startTimeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        ArgumentException.ThrowIfNullOrEmpty(certificateFile);
        ArgumentException.ThrowIfNullOrEmpty(keyFile);
        var root = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException("The folder to serve does not exist: " + root);
        }

        return Launch(root, (_, port) => $$"""
            server {
                listen 127.0.0.1:{{port}} ssl{{(http2 ? " http2" : string.Empty)}};
                ssl_certificate {{Q(Path.GetFullPath(certificateFile))}};
                ssl_certificate_key {{Q(Path.GetFullPath(keyFile))}};
                root {{Q(root)}};
                location / {
                }
            }
            """, workerProcesses, startTimeout, tls: true);
    }

    /// <summary>
    /// Starts nginx as a caching edge in front of <paramref name="origin"/> (an object store's
    /// path-style URL of a bucket and prefix, ending in "/"): the edge block of docs/publishing.md,
    /// its cache under the server's temporary prefix. Each answer carries "X-Cache-Status".
    /// </summary>
    public static NginxServer StartCachingEdge(Uri origin, int workerProcesses = 2, TimeSpan? startTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(origin);
        // The text lands inside the http block, where proxy_cache_path has to stand. Its zone name
        // "edge" must match the proxy_cache line in EdgeLocation, or nginx rejects the config.
        return Launch(null, (prefix, port) => $$"""
            proxy_cache_path {{Q(Path.Combine(prefix, "cache"))}} levels=1:2 keys_zone=edge:10m max_size=10g inactive=7d use_temp_path=off;
            server {
                listen 127.0.0.1:{{port}};
            {{EdgeLocation(origin.ToString())}}
            }
            """, workerProcesses, startTimeout);
    }

    /// <summary>
    /// The location block of a caching edge: content is kept for the lifetime the origin gives and
    /// revalidated after it; "no-cache" objects (catalog, settings) are asked for every time;
    /// ranges are cut from the cached whole object.
    /// </summary>
    public static string EdgeLocation(string originUrl)
    {
        ArgumentException.ThrowIfNullOrEmpty(originUrl);
        // Since the location is "/", nginx swaps that leading slash for the path in originUrl:
        // with an origin path of /bucket/site/, a request for /a.bin asks for /bucket/site/a.bin,
        // which is why the trailing slash matters. The key $uri leaves out the query string, so
        // /a.bin?x=1 and /a.bin?x=2 share one cache entry. The cache lock lets one request fill a
        // missing entry while others for the same key wait.
        return $$"""
                location / {
                    proxy_pass {{originUrl}};
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_cache edge;
                    proxy_cache_revalidate on;
                    # Revalidate by ETag alone: Last-Modified counts whole seconds, so two publishes in one second look alike.
                    proxy_set_header If-Modified-Since "";
                    proxy_cache_lock on;
                    proxy_cache_key $uri;
                    proxy_force_ranges on;
                    proxy_hide_header x-amz-request-id;
                    proxy_hide_header x-amz-id-2;
                    add_header X-Cache-Status $upstream_cache_status always;
                }
            """;
    }

    private static NginxServer Launch(string? root, Func<string, int, string> server, int workerProcesses, TimeSpan? startTimeout, bool tls = false)
    {
        var binary = FindBinary() ?? throw new InvalidOperationException(
            "nginx is not installed (looked in PATH and " + string.Join(", ", s_knownPlaces) + "); install it, e.g. 'apt-get install nginx'.");
        var prefix = Path.Combine(Path.GetTempPath(), "vessaro-nginx-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(prefix);
        var port = LoopbackPort.Free();
        var config = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(config, BuildConfig(prefix, server(prefix, port), Math.Max(1, workerProcesses)));

        var process = ChildProcess.Start(ChildProcess.Describe(binary, ["-p", prefix, "-c", config, "-e", Path.Combine(prefix, "error.log")]));
        var stderr = ChildProcess.CollectErrors(process);
        process.BeginOutputReadLine();
        var started = new NginxServer(process, prefix, port, root ?? prefix, tls);

        var deadline = DateTime.UtcNow + (startTimeout ?? TimeSpan.FromSeconds(10));
        while (!CanConnect(port))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                var text = stderr();
                var log = Path.Combine(prefix, "error.log");
                if (File.Exists(log))
                {
                    text += File.ReadAllText(log);
                }

                started.Dispose();
                throw new InvalidOperationException("nginx did not start on port " + port.ToString(CultureInfo.InvariantCulture) + ": " + text.Trim());
            }

            Thread.Sleep(20);
        }

        return started;
    }

    /// <summary>
    /// Quotes a path for the config so that spaces don't split it. Backslashes are replaced first,
    /// otherwise the ones added to escape quotes would turn into slashes too: a\b"c becomes
    /// "a/b\"c".
    /// </summary>
    private static string Q(string path) => "\"" + path.Replace("\\", "/", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static string BuildConfig(string prefix, string server, int workers)
    {
        // Started as root, nginx would switch its workers to an unprivileged account, which may
        // not be able to read the served folder or the prefix.
        var user = Environment.UserName == "root" ? "user root;\n" : string.Empty;
        // With "daemon off" the started process stays the nginx master, so HasExited and Kill act
        // on the real server. The pid, log and temp paths all point into the prefix, so nginx
        // needs no write access to system folders.
        return user + $$"""
            daemon off;
            worker_processes {{workers}};
            pid {{Q(Path.Combine(prefix, "nginx.pid"))}};
            error_log {{Q(Path.Combine(prefix, "error.log"))}} warn;
            events {
                worker_connections 1024;
            }
            http {
                access_log {{Q(Path.Combine(prefix, "access.log"))}};
                client_body_temp_path {{Q(Path.Combine(prefix, "client_body"))}};
                proxy_temp_path {{Q(Path.Combine(prefix, "proxy"))}};
                fastcgi_temp_path {{Q(Path.Combine(prefix, "fastcgi"))}};
                uwsgi_temp_path {{Q(Path.Combine(prefix, "uwsgi"))}};
                scgi_temp_path {{Q(Path.Combine(prefix, "scgi"))}};
                default_type application/octet-stream;
                sendfile on;
                tcp_nopush on;
                keepalive_requests 100000;
                keepalive_timeout 60s;
            {{server}}
            }
            """;
    }

    private static bool CanConnect(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            // A refused connection means nginx is not listening yet, so Launch tries again.
            return false;
        }
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        // The master and its workers (our own child process tree).
        ChildProcess.Stop(m_process);
        m_process.Dispose();
        try
        {
            Directory.Delete(m_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
