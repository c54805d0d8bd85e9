using System.Threading;
using System.Threading.Tasks;
using Microsoft.Extensions.Hosting;

namespace DevServer;

/// <summary>
/// A host lifetime that leaves Ctrl+C and SIGTERM to the program that embeds the server; the web
/// host's console lifetime would otherwise take them and stop only the server.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
