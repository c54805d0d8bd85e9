using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using Engine.Testing;
using Xunit;

namespace Engine.Tests.Testing;

/// <summary>The test kit's object store: a real gateway that behaves as S3 does where the stand-in did not, and leaves nothing behind.</summary>
public sealed class CephGatewayTests
{
    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public async Task A_gateway_starts_refuses_unsigned_reads_until_opened_and_stops_by_pid_leaving_no_process()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vessaro-ceph-test-" + Guid.NewGuid().ToString("N")[..8]);
        int[] pids;
        try
        {
            using (var gateway = CephGateway.Start(folder, "kit"))
            {
                pids = [.. gateway.DaemonPids];
                Assert.Equal(3, pids.Length);
                using var http = new HttpClient();

                // Real S3 refuses an anonymous read; once the bucket is opened a missing key is a plain 404.
                Assert.Equal(HttpStatusCode.Forbidden, (await http.GetAsync(new Uri(gateway.Endpoint, "kit/missing"))).StatusCode);
                gateway.AllowPublicReads("kit");
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(new Uri(gateway.Endpoint, "kit/missing"))).StatusCode);
                Assert.Contains(gateway.RequestLines(), l => l.StartsWith("GET /kit/missing ", StringComparison.Ordinal));
            }

            // Stopped and reaped: no daemon left running, none left a zombie.
            Assert.All(pids, pid => Assert.False(Directory.Exists("/proc/" + pid), $"process {pid} is still there"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
