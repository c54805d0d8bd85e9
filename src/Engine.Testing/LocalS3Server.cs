using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Threading;

namespace Engine.Testing;

/// <summary>
/// The local S3-compatible server (tests/s3server, an npm package installed by CI) as a child
/// process on 127.0.0.1 with its own data folder; it stops when this object is disposed or the
/// test process dies (its standard input closes).
/// </summary>
public sealed class LocalS3Server : IDisposable
{
    /// <summary>The access key the local server accepts (its fixed default account).</summary>
    public const string ACCESS_KEY = "S3RVER";

    public const string SECRET_KEY = "S3RVER";

    private readonly Process m_process;
    private int m_disposed;

    private LocalS3Server(Process process, int port, string dataFolder)
    {
        m_process = process;
        Port = port;
        DataFolder = dataFolder;
        Endpoint = new Uri("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
    }

    public int Port { get; }

    /// <summary>The path-style endpoint, ending in "/".</summary>
    public Uri Endpoint { get; }

    public string DataFolder { get; }

    /// <summary>
    /// Starts the server from <paramref name="serverFolder"/> (holding start.js and its node_modules)
    /// with <paramref name="buckets"/> created; throws with what to install when it cannot.
    /// </summary>
    public static LocalS3Server Start(string serverFolder, string dataFolder, params string[] buckets)
    {
        ArgumentException.ThrowIfNullOrEmpty(serverFolder);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(buckets);
        var folder = Path.GetFullPath(serverFolder);
        if (!Directory.Exists(Path.Combine(folder, "node_modules", "s3rver")))
        {
            throw new InvalidOperationException($"the local S3 server is not installed: run 'npm ci --prefix {folder}' (./test.sh does)");
        }

        Directory.CreateDirectory(dataFolder);
        // The server's listing continuation tokens use DES, which OpenSSL 3 keeps in its legacy provider:
        // without it every listing of more than one page fails.
        var info = ChildProcess.Describe(
            "node",
            ["--openssl-legacy-provider", Path.Combine(folder, "start.js"), "--directory", Path.GetFullPath(dataFolder), .. buckets.SelectMany(b => new[] { "--bucket", b })],
            workingDirectory: folder);
        // Its standard input closing tells it the test process is gone.
        info.RedirectStandardInput = true;
        var process = ChildProcess.Start(info, "node is not installed: the local S3 server needs Node.js");
        var stderr = ChildProcess.CollectErrors(process);
        var first = process.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromSeconds(20)) || first.Result is null)
        {
            ChildProcess.Stop(process);
            throw new InvalidOperationException("the local S3 server did not start: " + stderr().Trim());
        }

        using var started = JsonDocument.Parse(first.Result);
        return new LocalS3Server(process, started.RootElement.GetProperty("port").GetInt32(), dataFolder);
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref m_disposed, 1) != 0)
        {
            return;
        }

        ChildProcess.Stop(m_process);
        m_process.Dispose();
    }
}
