using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Threading.Tasks;
using Engine.Testing;
using Packer.Build;
using ResourcesPacker.Datas;

namespace Packer.Tests.Publish;

/// <summary>nginx as a caching edge in front of the local S3 server, with the published demo behind it.</summary>
[Trait(TestCategory.NAME, TestCategory.SERVER)]
public sealed class CachingEdgeTests : IClassFixture<PublishFixture>
{
    private const string CATALOG = ConstValue.RESOURCE_SERVER_PATH + "/" + ConstValue.CATALOG_FILE_NAME;

    private const string CHANGED_BUNDLE = ConstValue.RESOURCE_SERVER_PATH + "/Total/bundles/common/texts.ab";

    private readonly PublishFixture m_s3;

    public CachingEdgeTests(PublishFixture s3) => m_s3 = s3;

    [Fact]
    public async Task Edge_caches_content_passes_ranges_and_never_holds_back_a_new_catalog()
    {
        var target = m_s3.NewTarget();
        await m_s3.Publish(m_s3.V1, target, maxAge: 1);
        using var edge = NginxServer.StartCachingEdge(new Uri(m_s3.Server.Endpoint, target.Bucket + "/" + target.ListPrefix));
        using var http = new HttpClient();

        // Content: fetched once from the origin, then served from the cache; ranges are cut from it.
        var bundle = PublishFixture.Bytes(m_s3.V1, CHANGED_BUNDLE);
        var first = await Fetch(http, edge.Url(CHANGED_BUNDLE));
        var second = await Fetch(http, edge.Url(CHANGED_BUNDLE));
        Assert.Equal((HttpStatusCode.OK, "MISS"), (first.Status, first.Cache));
        Assert.Equal((HttpStatusCode.OK, "HIT"), (second.Status, second.Cache));
        Assert.Equal(bundle, second.Body);
        var range = await Fetch(http, edge.Url(CHANGED_BUNDLE), "bytes=5-20");
        Assert.Equal(HttpStatusCode.PartialContent, range.Status);
        Assert.Equal(bundle[5..21], range.Body);

        // The runtime asks for "<base>//res_patch_catalog.bin"; the catalog is asked of the origin every time.
        var catalog = await Fetch(http, edge.Url(ConstValue.RESOURCE_SERVER_PATH + "//" + ConstValue.CATALOG_FILE_NAME));
        Assert.Equal(PublishFixture.Bytes(m_s3.V1, CATALOG), catalog.Body);
        Assert.NotEqual("HIT", catalog.Cache);

        var unchanged = PublishFixture.Files(m_s3.V2).First(f => File.Exists(Path.Combine(m_s3.V1, BuildLayout.CDN_FOLDER, f))
            && PublishFixture.Bytes(m_s3.V1, f).AsSpan().SequenceEqual(PublishFixture.Bytes(m_s3.V2, f)));
        await Fetch(http, edge.Url(unchanged));

        // v2 goes live: the edge hands out its catalog at once, and a reused path's new bytes once its short lifetime ends
        // (the edge counts whole seconds, so one second of lifetime can last two).
        await m_s3.Publish(m_s3.V2, target, maxAge: 1);
        Assert.Equal(PublishFixture.Bytes(m_s3.V2, CATALOG), (await Fetch(http, edge.Url(CATALOG))).Body);
        await Task.Delay(TimeSpan.FromSeconds(2.1));
        var renewed = await Fetch(http, edge.Url(CHANGED_BUNDLE));
        Assert.Equal(PublishFixture.Bytes(m_s3.V2, CHANGED_BUNDLE), renewed.Body);
        Assert.Equal("EXPIRED", renewed.Cache);

        // An unchanged object past its lifetime is revalidated (304 from the origin), not fetched again.
        var revalidated = await Fetch(http, edge.Url(unchanged));
        Assert.Equal("REVALIDATED", revalidated.Cache);
        Assert.Equal(PublishFixture.Bytes(m_s3.V2, unchanged), revalidated.Body);

        var missing = await Fetch(http, edge.Url(ConstValue.RESOURCE_SERVER_PATH + "/missing.bin"));
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
    }

    private static async Task<(HttpStatusCode Status, string? Cache, byte[] Body)> Fetch(HttpClient http, string url, string? range = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        if (range is not null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await http.SendAsync(request);
        var cache = response.Headers.TryGetValues("X-Cache-Status", out var values) ? values.First() : null;
        return (response.StatusCode, cache, await response.Content.ReadAsByteArrayAsync());
    }
}
