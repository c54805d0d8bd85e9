/*
 * Builds version 2 of the demo into a temporary folder and serves its cdn folder with nginx and
 * with the dev server at the same time. The test sends one list of paths and byte ranges to both
 * through Fetch, then compares the two answers to each request: the status for every one, the body
 * for successful ones.
 */
using System.IO;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using DevServer;
using Engine.Testing;
using Packer.Build;
using Packer.Description;

namespace Packer.Tests;

/// <summary>nginx serving the built CDN folder answers exactly like the dev server.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class CdnParityTests : System.IDisposable
{
    private readonly string m_out = PackerFixture.NewTempFolder();

    public void Dispose() => Directory.Delete(m_out, recursive: true);

    [Fact]
    public async Task Nginx_and_dev_server_answer_catalog_and_ranges_with_the_same_bytes()
    {
        var result = PackBuilder.Build(PackDescription.Load(PackerFixture.DemoDescription(2)), new BuildOptions { OutputRoot = m_out, Targets = BuildTargets.Cdn });
        var cdnRoot = Path.Combine(m_out, "cdn");
        using var nginx = NginxServer.Start(cdnRoot);
        using var dev = DevServerHost.Start(new DevServerOptions { CdnRoot = cdnRoot });
        using var http = new HttpClient();
        // The name of a volume comes from the catalog: the second volume of the package with tag
        // 1. The demo must keep that package in at least two volumes, or this line throws.
        var volume = result.Catalog.ResPkgInfoList!.Find(p => p.TagIndex == 1)!.ResPkgVolumeInfoList![1].FilePath;
        // Ranges cover an open end, a middle slice (10-99 is 90 bytes), a single byte (0-0) and a
        // very high start offset; null sends no Range header.
        var requests = new (string Path, string? Range)[]
        {
            ("vessarores/android/res_patch_catalog.bin", null),
            // The runtime joins a base URL ending in "/" with "/" + path.
            ("vessarores/android//res_patch_catalog.bin", null),
            ("vessarores/android//Total/bundles/common/ui.ab", "bytes=5-"),
            ("vessarores/android/res_patch_catalog.bin", "bytes=10-99"),
            ("vessarores/android/" + volume, "bytes=1000-"),
            ("vessarores/android/Total/bundles/common/texts.ab", "bytes=0-0"),
            ("vessarores/android/" + volume, "bytes=99999999-"),
            ("vessarores/android/missing.bin", null),
        };

        foreach (var (path, range) in requests)
        {
            var (nginxStatus, nginxBody) = await Fetch(http, nginx.Url(path), range);
            var (devStatus, devBody) = await Fetch(http, dev.BaseUrl + path, range);
            Assert.True(nginxStatus == devStatus, $"{path} {range}: nginx {nginxStatus}, dev server {devStatus}");
            // Other answers are compared by status alone, since servers word their error pages
            // differently.
            if (nginxStatus is HttpStatusCode.OK or HttpStatusCode.PartialContent)
            {
                Assert.Equal(nginxBody, devBody);
            }
        }
    }

    private static async Task<(HttpStatusCode Status, byte[] Body)> Fetch(HttpClient http, string url, string? range)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range is not null)
        {
            // Sends the text as written, without HttpClient checking its form first.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsByteArrayAsync());
    }
}
