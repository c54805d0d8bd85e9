/*
 * Tests the HTTP test server by driving it with the engine's own web request, so a failure here
 * points at the tool and not at the client tests that rely on it. The range theories call the
 * parser directly, while the other tests send real requests through Get, which steps a headless
 * host until each one is done. One test puts similar range and missing-file requests to nginx, as
 * a check against an independent server. xUnit builds a new instance per test, so host, sandbox
 * and body are not shared between them.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Hosting;
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class TestHttpServerTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(8);
    private readonly HeadlessHost m_host = new();
    private readonly TempSandbox m_sandbox = new("web-server-test");
    /// <summary>
    /// The length of 10,000 is baked into the expected values below, such as start 9990 and the
    /// total in Content-Range.
    /// </summary>
    private readonly byte[] m_body = TempSandbox.Pattern(10_000, seed: 3);

    public void Dispose()
    {
        m_host.Dispose();
        m_sandbox.Dispose();
    }

    /// <summary>
    /// Sends one request and steps the host until it is done, so calls run strictly one after
    /// another. The Range header has to be set before sending. The caller owns the returned request
    /// and disposes it.
    /// </summary>
    private WebRequest Get(string url, string? range = null)
    {
        var request = WebRequest.Get(url);
        if (range is not null)
        {
            request.SetRequestHeader("Range", range);
        }

        request.SendWebRequest();
        m_host.RunUntil(() => request.IsDone, s_wait);
        return request;
    }

    /// <summary>
    /// Both ends of a range are inclusive, so 100-199 is 100 bytes. An end past the body is
    /// clamped: 9990-20000 leaves 10,000 - 9990 = 10 bytes. A suffix of -10 means the last ten, and
    /// of several ranges the first one counts.
    /// </summary>
    [Theory]
    [InlineData("bytes=0-0", 0, 1)]
    [InlineData("bytes=100-199", 100, 100)]
    [InlineData("bytes=9990-", 9990, 10)]
    [InlineData("bytes=9990-20000", 9990, 10)]
    [InlineData("bytes=-10", 9990, 10)]
    [InlineData("bytes=5-9,20-30", 5, 5)]
    public void Ranges_are_parsed_as_the_server_serves_them(string header, long start, long count)
    {
        Assert.True(TestHttpServer.TryParseRange(header, 10_000, out var s, out var c));
        Assert.Equal((start, count), (s, c));
    }

    /// <summary>
    /// The last valid index is 9999, so a start of 10000 is already outside. The others are a
    /// reversed range, an empty suffix, a foreign unit and a start that is no number.
    /// </summary>
    [Theory]
    [InlineData("bytes=10000-")]
    [InlineData("bytes=20-10")]
    [InlineData("bytes=-0")]
    [InlineData("items=0-1")]
    [InlineData("bytes=x-")]
    public void Unsatisfiable_ranges_are_refused(string header)
    {
        Assert.False(TestHttpServer.TryParseRange(header, 10_000, out _, out _));
    }

    [Fact]
    public void Files_and_bodies_are_served_with_ranges_and_416()
    {
        m_sandbox.WriteFile("root/sub/file.bin", m_body);
        using var server = TestHttpServer.Start(m_sandbox.PathOf("root"));
        server.AddText("hello.txt", "hello");

        using var file = Get(server.Url("sub/file.bin"), "bytes=100-199");
        Assert.Equal(206, file.ResponseCode);
        Assert.Equal(m_body.AsSpan(100, 100).ToArray(), file.DownloadHandler!.Data);
        Assert.Equal("bytes 100-199/10000", file.GetResponseHeader("Content-Range"));

        using var text = Get(server.Url("hello.txt"));
        Assert.Equal("hello", text.DownloadHandler!.Text);

        // With nothing to serve, the 416 still reports the total length, with a star in place of
        // the range.
        using var beyond = Get(server.Url("sub/file.bin"), "bytes=10000-");
        Assert.Equal(416, beyond.ResponseCode);
        Assert.Equal("bytes */10000", beyond.GetResponseHeader("Content-Range"));

        // The slashes are escaped so that the dot segments are not collapsed on the client's side
        // and reach the server as sent.
        using var escape = Get(server.Url("..%2F..%2Fetc%2Fpasswd"));
        Assert.Equal(404, escape.ResponseCode);
    }

    [Fact]
    public void Faults_are_consumed_one_per_request_in_order_and_logged()
    {
        using var server = TestHttpServer.Start();
        server.AddBody("f.bin", m_body);
        server.AddFault("f.bin", TestFault.Status(503), TestFault.FlipByte(10));

        // Each Get finishes before the next starts, which ties the first fault to the first
        // request, the second to the second and leaves the third without one.
        using var first = Get(server.Url("f.bin"));
        using var second = Get(server.Url("f.bin"));
        using var third = Get(server.Url("f.bin"));

        Assert.Equal(503, first.ResponseCode);
        var flipped = second.DownloadHandler!.Data!;
        // The complement is computed as an int, so it is cast back to a byte before comparing.
        Assert.Equal((byte)~m_body[10], flipped[10]);
        Assert.Equal(m_body.AsSpan(11).ToArray(), flipped.AsSpan(11).ToArray());
        Assert.Equal(m_body, third.DownloadHandler!.Data);
        Assert.Equal(0, server.PendingFaults("f.bin"));
        Assert.Equal([TestFaultKind.Status, TestFaultKind.FlipByte], server.RequestsTo("f.bin").Take(2).Select(r => r.Fault!.Kind));
        // The same path with a leading slash finds the same log entries.
        Assert.Null(server.RequestsTo("/f.bin")[2].Fault);

        // A standing fault outlasts the queue until it is cleared.
        server.SetStandingFault("f.bin", TestFault.NotFound());
        // The queued 500 is used up first, then the standing 404 answers, and after clearing it
        // the real body is served with 200.
        server.AddFault("f.bin", TestFault.Status(500));
        using var queued = Get(server.Url("f.bin"));
        using var standing = Get(server.Url("f.bin"));
        server.SetStandingFault("f.bin", null);
        using var cleared = Get(server.Url("f.bin"));
        Assert.Equal((500, 404, 200), (queued.ResponseCode, standing.ResponseCode, cleared.ResponseCode));
    }

    [Fact]
    [Trait(TestCategory.NAME, TestCategory.SERVER)]
    public void Nginx_serves_the_same_folder_with_ranges()
    {
        // Without nginx the test still checks that Start throws, then ends as passed.
        if (!NginxServer.IsAvailable)
        {
            // CI installs nginx; a machine without it only loses this comparison.
            Assert.Throws<InvalidOperationException>(() => NginxServer.Start(m_sandbox.Root));
            return;
        }

        m_sandbox.WriteFile("cdn/a/file.bin", m_body);
        using var nginx = NginxServer.Start(m_sandbox.PathOf("cdn"));
        using var whole = Get(nginx.Url("a/file.bin"));
        using var part = Get(nginx.Url("a/file.bin"), "bytes=9990-");
        using var missing = Get(nginx.Url("a/none.bin"));

        Assert.Equal(m_body, whole.DownloadHandler!.Data);
        Assert.Equal(206, part.ResponseCode);
        Assert.Equal("bytes 9990-9999/10000", part.GetResponseHeader("Content-Range"));
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.True(File.ReadAllLines(nginx.AccessLogPath).Length >= 3);
    }
}
