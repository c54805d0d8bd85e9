/*
 * Exercises DevServerHost over real HTTP: file lookup, byte ranges, HEAD, the settings answer,
 * refused paths and shutdown. The constructor builds a temporary folder tree and starts a server
 * on it, and Dispose takes both down. xUnit creates a new instance for each test case, so no two
 * cases share a folder, a server or its recorded versions. Requests are made by appending a
 * relative path to BaseUrl, which therefore has to end in a slash.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading.Tasks;
using DevServer;

namespace DevServer.Tests;

public sealed class DevServerHostTests : IDisposable
{
    /// <summary>
    /// The random name keeps cases that run at the same time, or leftovers of an aborted run, from
    /// colliding.
    /// </summary>
    private readonly string m_root = Path.Combine(Path.GetTempPath(), "devserver-" + Guid.NewGuid().ToString("N"));
    private readonly byte[] m_blob;
    private readonly DevServerHost m_server;
    private readonly HttpClient m_http = new();

    public DevServerHostTests()
    {
        var cdn = Path.Combine(m_root, "cdn", "vessarores", "android");
        Directory.CreateDirectory(Path.Combine(cdn, "Total", "bundles"));
        // Neighbouring bytes differ by 7 modulo 256, so a range that is off by one position yields
        // different content: byte 100 is 700 mod 256 = 188, byte 101 is 195.
        m_blob = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(cdn, "res_patch_catalog.bin"), m_blob);
        File.WriteAllText(Path.Combine(cdn, "Total", "bundles", "a.ab"), "plain");
        // Placed beside the served "cdn" folder, not in it, so the path tests have a real file to
        // miss.
        File.WriteAllText(Path.Combine(m_root, "secret.txt"), "outside");
        File.WriteAllText(Path.Combine(m_root, "setting.json"), "{\"in_review\":\"0\"}");
        m_server = DevServerHost.Start(new DevServerOptions
        {
            CdnRoot = Path.Combine(m_root, "cdn"),
            SettingsFile = Path.Combine(m_root, "setting.json"),
        });
    }

    public void Dispose()
    {
        m_http.Dispose();
        m_server.Dispose();
        // Comes last, when the server no longer serves from the folder.
        Directory.Delete(m_root, recursive: true);
    }

    [Fact]
    public async Task Port_zero_listens_on_loopback_and_base_url_ends_with_slash()
    {
        var uri = new Uri(m_server.BaseUrl);
        Assert.Equal("127.0.0.1", uri.Host);
        Assert.NotEqual(0, uri.Port);
        Assert.EndsWith("/", m_server.BaseUrl, StringComparison.Ordinal);
        Assert.Equal(m_blob, await m_http.GetByteArrayAsync(m_server.BaseUrl + "vessarores/android/res_patch_catalog.bin"));
        // Clients join a base URL ending in "/" with "/" + path; the doubled slash must still find the file.
        Assert.Equal(m_blob, await m_http.GetByteArrayAsync(m_server.BaseUrl + "vessarores/android//res_patch_catalog.bin"));
    }

    [Fact]
    public async Task Setting_answers_the_file_and_records_appver()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "setting");
        request.Headers.Add("appver", "1.2.3");
        using var response = await m_http.SendAsync(request);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("{\"in_review\":\"0\"}", await response.Content.ReadAsStringAsync());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        // Exactly one entry is expected, because this server has seen a single settings request.
        Assert.Equal(new[] { "1.2.3" }, m_server.SettingAppVersions);
    }

    /// <summary>
    /// Covers an open end, a middle part, an end beyond the file, which is cut to 999, and a
    /// suffix: "-5" means the last five bytes, 995 to 999. "bytes=0-" covers the whole file and
    /// must still answer 206, not 200.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-", 0, 999)]
    [InlineData("bytes=100-", 100, 999)]
    [InlineData("bytes=10-19", 10, 19)]
    [InlineData("bytes=990-5000", 990, 999)]
    [InlineData("bytes=-5", 995, 999)]
    public async Task Ranges_answer_206_with_exactly_the_bytes(string range, int from, int to)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "vessarores/android/res_patch_catalog.bin");
        // Sent as raw text, so the server parses exactly the string in the test data.
        request.Headers.TryAddWithoutValidation("Range", range);
        using var response = await m_http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal(new ContentRangeHeaderValue(from, to, m_blob.Length).ToString(), response.Content.Headers.ContentRange?.ToString());
        // The HTTP end position is included while the C# range excludes its end, hence the + 1:
        // 10-19 is ten bytes.
        Assert.Equal(m_blob[from..(to + 1)], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Range_past_the_end_is_416_and_head_gives_length_without_body()
    {
        using (var request = new HttpRequestMessage(HttpMethod.Get, m_server.BaseUrl + "vessarores/android/res_patch_catalog.bin"))
        {
            request.Headers.TryAddWithoutValidation("Range", "bytes=1000-");
            using var response = await m_http.SendAsync(request);
            Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
            Assert.Equal("bytes */1000", response.Content.Headers.ContentRange?.ToString());
        }

        using (var head = new HttpRequestMessage(HttpMethod.Head, m_server.BaseUrl + "vessarores/android/res_patch_catalog.bin"))
        {
            using var response = await m_http.SendAsync(head);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            // The length comes from the header alone, as a HEAD answer carries no body.
            Assert.Equal(1000, response.Content.Headers.ContentLength);
            Assert.Equal("bytes", string.Join(",", response.Headers.AcceptRanges));
        }
    }

    /// <summary>
    /// In the last case %2f stays encoded on the client side, so the dots reach the server: three
    /// steps up from cdn/vessarores/android is the folder of secret.txt. That file exists, so only
    /// a check against the root can produce the 404. Plain "../" is already collapsed by the
    /// client's Uri.
    /// </summary>
    [Theory]
    [InlineData("vessarores/android/missing.bin")]
    [InlineData("../secret.txt")]
    [InlineData("%2e%2e/secret.txt")]
    [InlineData("vessarores/android/..%2f..%2f..%2fsecret.txt")]
    public async Task Missing_files_and_paths_outside_the_root_are_404(string path)
    {
        using var response = await m_http.GetAsync(m_server.BaseUrl + path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Without_a_settings_file_setting_is_404_and_dispose_stops_listening()
    {
        // A second server, started without SettingsFile, so the missing file is the only
        // difference for "setting".
        var server = DevServerHost.Start(new DevServerOptions { CdnRoot = Path.Combine(m_root, "cdn") });
        var url = server.BaseUrl + "setting";
        using (var response = await m_http.GetAsync(url))
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        }

        server.Dispose();
        // Disposing twice must be harmless; a throw here fails the test.
        server.Dispose();
        // With the listener gone the request fails at connection level, so there is no status code
        // to check.
        await Assert.ThrowsAsync<HttpRequestException>(() => m_http.GetAsync(url));
    }
}
