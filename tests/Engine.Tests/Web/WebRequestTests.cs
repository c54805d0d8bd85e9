/*
 * Tests the engine's web request and its download handlers against a local HTTP server that can be
 * told to misbehave. Each test configures a request, sends it and steps a headless host until the
 * outcome is published, mostly through Run; a few drive the steps themselves to look at abort,
 * dispose, frame timing and allocations. Faults are queued on the server per path before the
 * request is sent, and the tests then compare result, status, error text and bytes in memory or on
 * disk. Local file and package paths go through the same request type without the server.
 */
using System;
using System.IO;
using System.Linq;
using Engine.Hosting;
using Engine.Testing;
using Engine.Web;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Upper bound for one wait. It has to stay above the request timeouts used below, the longest
    /// being 5 s, or the wait would end before the request does.
    /// </summary>
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(8);
    private readonly HeadlessHost m_host = new();
    private readonly TestHttpServer m_server = TestHttpServer.Start();
    private readonly TempSandbox m_sandbox = new("web-test");
    /// <summary>
    /// The length appears as a literal in many expectations, such as Content-Length 300000 and the
    /// last index 299999.
    /// </summary>
    private readonly byte[] m_body = TempSandbox.Pattern(300_000);

    public WebRequestTests()
    {
        m_server.AddBody("data.bin", m_body);
    }

    public void Dispose()
    {
        m_server.Dispose();
        m_host.Dispose();
        m_sandbox.Dispose();
    }

    /// <summary>
    /// Sends the request and steps frames until it is done; the stepping is required because an
    /// outcome is only published by a frame. Handler, headers and limits must be set before the
    /// call. It returns the same request, so a test can create, run and own it in one using
    /// declaration.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        request.SendWebRequest();
        m_host.RunUntil(() => request.IsDone, s_wait, "the request did not finish");
        return request;
    }

    [Fact]
    public void Get_into_memory_keeps_body_headers_and_sends_request_headers()
    {
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.SetRequestHeader("appver", "1.2.3");
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(m_body, request.DownloadHandler!.Data);
        Assert.Equal((ulong)m_body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        // Header names are looked up without regard to case, so the lower-case name finds the
        // value too.
        Assert.Equal("300000", request.GetResponseHeader("content-length"));
        Assert.Equal("bytes", request.GetResponseHeader("Accept-Ranges"));
        Assert.Equal("1.2.3", m_server.RequestsTo("data.bin").Single().Header("appver"));
    }

    [Fact]
    public void Head_reports_status_and_length_without_a_body()
    {
        // Content-Length in a HEAD answer describes the body a GET would return, which is why it
        // reads 300000 while nothing is downloaded.
        using var request = Run(WebRequest.Head(m_server.Url("data.bin")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("300000", request.GetResponseHeader("Content-Length"));
        Assert.Equal(0UL, request.DownloadedBytes);
        Assert.Equal("HEAD", m_server.Requests.Single().Method);
    }

    [Theory]
    [InlineData(400, "400 Bad Request")]
    [InlineData(403, "403 Forbidden")]
    [InlineData(404, "404 Not Found")]
    [InlineData(500, "500 Internal Server Error")]
    [InlineData(503, "503 Service Unavailable")]
    public void Error_statuses_are_protocol_errors_naming_the_status(int status, string text)
    {
        m_server.AddFault("data.bin", TestFault.Status(status));
        using var request = Run(WebRequest.Get(m_server.Url("data.bin")));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Contains(text, request.Error, StringComparison.Ordinal);
        // In memory the body of an error answer is kept, so a caller can still read what the
        // server said. The file handler behaves differently, as the next test shows.
        Assert.Equal("status " + status, request.DownloadHandler!.Text);
    }

    [Fact]
    public void Error_status_body_is_not_written_into_a_file()
    {
        // The file starts as a 1000-byte partial download. Appending the ten characters of "status
        // 503" would make it 1010 bytes, so the length alone shows whether the error body leaked
        // in.
        var path = m_sandbox.WriteFile("part.bin", m_body.AsSpan(0, 1000).ToArray());
        m_server.AddFault("data.bin", TestFault.Status(503));
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path, append: true);
        Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(1000, new FileInfo(path).Length);
    }

    /// <summary>A redirect the client did not follow is a failure, and its body never reaches the file.</summary>
    [Theory]
    [InlineData("loop")]
    [InlineData("no-location")]
    public void An_unfollowed_redirect_is_a_protocol_error_that_leaves_the_file_alone(string name)
    {
        var path = m_sandbox.WriteFile("part.bin", m_body.AsSpan(0, 1000).ToArray());
        // The fault is a standing one because every hop returns to the same path and must be
        // redirected again; a queued fault would be used up by the first hop. Both faults are set
        // in both cases, and only the chosen URL decides which one is met.
        m_server.SetStandingFault("loop.bin", TestFault.Redirect(m_server.Url("loop.bin")));
        m_server.AddFault("data.bin", TestFault.Status(302));
        using var request = WebRequest.Get(m_server.Url(name == "loop" ? "loop.bin" : "data.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path, append: true);
        Run(request);

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(302, request.ResponseCode);
        Assert.Contains("redirect not followed", request.Error, StringComparison.Ordinal);
        Assert.Equal(1000, new FileInfo(path).Length);
        if (name == "loop")
        {
            // The client gave up after its own redirect limit, not after one hop.
            Assert.True(m_server.RequestsTo("loop.bin").Count > 10);
        }
    }

    [Fact]
    public void Missing_path_and_refused_connection_are_told_apart()
    {
        // A 404 is an answer from a server and carries a status. A refused connection has no
        // answer at all, so its result differs and its code stays 0.
        using var missing = Run(WebRequest.Get(m_server.Url("nothing-here")));
        Assert.Equal(WebRequestResult.ProtocolError, missing.Result);
        Assert.Equal(404, missing.ResponseCode);

        // A port that was just free: nothing listens there.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var refused = Run(WebRequest.Get($"http://127.0.0.1:{port}/x"));
        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal(0, refused.ResponseCode);
        Assert.StartsWith("Cannot connect to destination host", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Server_that_never_answers_hits_the_whole_request_timeout()
    {
        m_server.AddFault("data.bin", TestFault.NeverAnswer());
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        // One second, well inside the 8 s wait, so the request ends through its own timeout and
        // not through the test giving up.
        request.Timeout = 1;
        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Idle_timeout_fails_a_stall_but_not_a_slow_steady_body()
    {
        m_server.AddFault("data.bin", TestFault.Stall());
        using var stalled = WebRequest.Get(m_server.Url("data.bin"));
        stalled.IdleTimeout = 0.4f;
        Run(stalled);
        Assert.Equal(WebRequestResult.ConnectionError, stalled.Result);
        Assert.StartsWith("Request timeout: no data received for 0.4 s", stalled.Error, StringComparison.Ordinal);
        // The headers arrived before the stall, so the status is known even though the request
        // failed.
        Assert.Equal(200, stalled.ResponseCode);

        // 24 KB at 40 KB/s takes ~0.6 s, longer than the idle limit, yet bytes keep coming.
        m_server.AddBody("slow.bin", m_body.AsSpan(0, 24_000).ToArray());
        m_server.AddFault("slow.bin", TestFault.Drip(40_000));
        using var slow = WebRequest.Get(m_server.Url("slow.bin"));
        slow.IdleTimeout = 0.4f;
        Run(slow);
        Assert.Equal(WebRequestResult.Success, slow.Result);
        Assert.Equal(24_000, slow.DownloadHandler!.Data!.Length);
    }

    [Fact]
    public void A_body_cap_ends_a_long_transfer_early_as_a_success()
    {
        // The whole 300 KB at 40 KB/s would outlast the 5 s timeout; only the first byte is read.
        m_server.AddFault("data.bin", TestFault.Drip(40_000));
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        // This cap cuts the body short and still succeeds, unlike BodyLimitBytes below, which
        // turns a longer body into a failure. The full body would need 300,000 / 40,000 = 7.5 s.
        request.MaxBodyBytes = 1;
        request.Timeout = 5;
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(1UL, request.DownloadedBytes);
        Assert.Equal(m_body[0], request.DownloadHandler!.Data![0]);
    }

    // The limit relative to the bytes served: one byte short fails, exactly the length passes.
    public static TheoryData<string, bool, long> BodyLimitCases => new()
    {
        { "announced one byte past the limit", false, -1 },
        { "chunked one byte past the limit", true, -1 },
        { "announced at the limit", false, 0 },
        { "chunked at the limit", true, 0 },
    };

    /// <summary>
    /// Covers a limit that can be checked against an announced length and one that can only be
    /// noticed while chunks arrive. The first argument is just a label for the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BodyLimitCases))]
    public void A_body_limit_fails_the_request_past_it_and_keeps_at_most_the_limit(string why, bool chunked, long delta)
    {
        // Chunked: no length is announced, and one filler byte follows the body.
        var served = m_body.Length + (chunked ? 1 : 0);
        if (chunked)
        {
            m_server.AddFault("data.bin", TestFault.OverLong(1));
        }

        // Announced, the limits are 299,999 and 300,000; chunked, with its filler byte, they are
        // 300,000 and 300,001. The limit is inclusive, so only a delta of -1 fails.
        var limit = served + delta;
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.BodyLimitBytes = limit;
        Run(request);

        if (delta >= 0)
        {
            Assert.True(request.Result == WebRequestResult.Success, why + ": " + request.Error);
            Assert.Equal(served, request.DownloadHandler!.Data!.Length);
        }
        else
        {
            Assert.True(request.Result == WebRequestResult.DataProcessingError, why + ": " + request.Result);
            Assert.Equal("Response body exceeds the limit of " + limit + " bytes", request.Error);
            // The lower bound is 0 because an announced length can be refused before any of the
            // body is read.
            Assert.InRange((long)request.DownloadedBytes, 0, limit);
        }
    }

    [Fact]
    public void Reset_mid_body_is_a_connection_error_and_keeps_the_partial_file()
    {
        var path = m_sandbox.PathOf("reset.bin");
        m_server.AddFault("data.bin", TestFault.ResetAfter(100_000));
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path);
        Run(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith("Connection reset", request.Error, StringComparison.Ordinal);
        var kept = File.ReadAllBytes(path);
        // A reset can discard bytes that were sent but not yet read, so the exact count is not
        // predictable. What was kept must be a true prefix of the body, or a later resume would
        // continue from wrong data.
        Assert.InRange(kept.Length, 1, 100_000);
        Assert.Equal(m_body.AsSpan(0, kept.Length).ToArray(), kept);
    }

    [Fact]
    public void Ranged_append_resumes_a_partial_file()
    {
        var path = m_sandbox.WriteFile("resume.bin", m_body.AsSpan(0, 123_456).ToArray());
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        // The file holds indexes 0 to 123,455, so its length is also the index of the next byte
        // needed. The answer then carries 300,000 - 123,456 = 176,544 bytes, and DownloadedBytes
        // counts those alone, without the part already on disk.
        request.SetRequestHeader("Range", "bytes=123456-");
        request.DownloadHandler = new DownloadHandlerFile(path, append: true);
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal("bytes 123456-299999/300000", request.GetResponseHeader("Content-Range"));
        Assert.Equal((ulong)(300_000 - 123_456), request.DownloadedBytes);
        Assert.Equal(m_body, File.ReadAllBytes(path));
        Assert.False(((DownloadHandlerFile)request.DownloadHandler).WroteFromStart);
    }

    [Fact]
    public void Without_append_an_existing_longer_file_is_replaced()
    {
        // The old file is 100,000 bytes longer than the body, so overwriting without shortening it
        // would leave a tail of zeros and fail the comparison.
        var path = m_sandbox.WriteFile("whole.bin", new byte[400_000]);
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path);
        Run(request);

        Assert.Equal(m_body, File.ReadAllBytes(path));
    }

    /// <summary>
    /// A file with no bytes is never truncated: on ext4 a truncate to 0 makes the close write the whole
    /// file back first, which held each large part of a ranged group at its end. A truncate stamps the
    /// file's modification time even when its length stays 0.
    /// </summary>
    [Fact]
    public void An_empty_file_is_written_without_a_truncate()
    {
        m_server.AddBody("empty.bin", Array.Empty<byte>());
        var path = m_sandbox.WriteFile("empty.bin", Array.Empty<byte>());
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Set after the file is written, since writing it moves the time as well.
        File.SetLastWriteTimeUtc(path, stamp);
        using var request = WebRequest.Get(m_server.Url("empty.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path);
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(0, new FileInfo(path).Length);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));
    }

    [Fact]
    public void Ignored_range_rewrites_the_file_from_the_start()
    {
        var path = m_sandbox.WriteFile("resume.bin", m_body.AsSpan(0, 5000).ToArray());
        // The server answers 200 with the whole body despite the Range header. Appending it would
        // give 5000 + 300,000 bytes with the start doubled, so the handler has to notice the
        // status and begin again at offset 0.
        m_server.AddFault("data.bin", TestFault.IgnoreRange());
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.SetRequestHeader("Range", "bytes=5000-");
        var handler = new DownloadHandlerFile(path, append: true);
        request.DownloadHandler = handler;
        Run(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.True(handler.WroteFromStart);
        Assert.Equal(m_body, File.ReadAllBytes(path));
    }

    [Fact]
    public void Wrong_content_range_start_fails_before_touching_the_file()
    {
        var path = m_sandbox.WriteFile("resume.bin", m_body.AsSpan(0, 5000).ToArray());
        // The shift turns the requested start of 5000 into 0. Bytes from index 0 written at offset
        // 5000 would corrupt the file, so the mismatch must be found from the header, before any
        // write.
        m_server.AddFault("data.bin", TestFault.WrongRangeStart(-5000));
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.SetRequestHeader("Range", "bytes=5000-");
        request.DownloadHandler = new DownloadHandlerFile(path, append: true);
        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(206, request.ResponseCode);
        Assert.Contains("Content-Range start 0", request.Error, StringComparison.Ordinal);
        Assert.Equal(5000, new FileInfo(path).Length);
    }

    [Fact]
    public void Body_past_the_file_limit_fails_instead_of_growing_the_file()
    {
        var path = m_sandbox.PathOf("limited.bin");
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path) { MaxFileLength = 200_000 };
        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("longer than expected", request.Error, StringComparison.Ordinal);
        // The limit is below the 300,000 bytes served. The check allows any length up to it, but
        // the file must exist, since FileInfo.Length throws for a missing one.
        Assert.True(new FileInfo(path).Length <= 200_000);
    }

    [Fact]
    public void Full_disk_is_a_data_processing_error_with_a_clear_message()
    {
        // /dev/full fails every write with ENOSPC, as a full disk does.
        if (!File.Exists("/dev/full"))
        {
            // Where the device does not exist the test passes without checking anything.
            return;
        }

        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.DownloadHandler = new DownloadHandlerFile("/dev/full");
        Run(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.StartsWith("Disk full", request.Error, StringComparison.Ordinal);
        // The handler is where the write fails, and its text must reach the request unchanged.
        Assert.Equal(request.Error, request.DownloadHandler.Error);
    }

    [Fact]
    public void Abort_ends_a_stalled_request_and_can_remove_the_file()
    {
        var path = m_sandbox.PathOf("aborted.bin");
        m_server.AddFault("data.bin", TestFault.Stall());
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.DownloadHandler = new DownloadHandlerFile(path) { RemoveFileOnAbort = true };
        request.SendWebRequest();
        // Waits until the handler has created the file. Aborting earlier could leave no file to
        // remove, and the last assertion would then prove nothing.
        m_host.RunUntil(() => File.Exists(path), s_wait);
        request.Abort();
        // Abort does not publish the outcome by itself here; frames are stepped until it shows.
        m_host.RunUntil(() => request.IsDone, s_wait);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Dispose_while_running_aborts_and_releases_the_file()
    {
        var path = m_sandbox.PathOf("disposed.bin");
        m_server.AddFault("data.bin", TestFault.Stall());
        // Has no using declaration because disposing it in the middle of the transfer is the step
        // under test.
        var request = WebRequest.Get(m_server.Url("data.bin"));
        var handler = new DownloadHandlerFile(path);
        request.DownloadHandler = handler;
        // Kept apart from the request because code waiting on a transfer holds the operation,
        // which must still finish after the request is disposed.
        var operation = request.SendWebRequest();
        m_host.RunUntil(() => File.Exists(path), s_wait);
        request.Dispose();

        // Waiters are not left hanging, and the file is closed so it can be moved away.
        m_host.RunUntil(() => operation.IsDone, s_wait);
        // The handler is waited for separately, as a finished operation is not taken as proof that
        // the file is closed.
        m_host.RunUntil(() => handler.IsDisposed, s_wait);
        File.Move(path, path + ".moved");
        Assert.Throws<ObjectDisposedException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Outcome_becomes_visible_only_at_a_frame_boundary()
    {
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        var operation = request.SendWebRequest();
        // Stays at -1 if the callback never runs, which the frame comparison below would then
        // catch.
        var completedAtFrame = -1;
        operation.Completed += _ => completedAtFrame = m_host.Runtime.Time.FrameCount;

        // Without frames the bytes arrive (live counter) but the outcome stays hidden.
        var deadline = DateTime.UtcNow + s_wait;
        // The host is not stepped here, so the counter can only rise through work done outside the
        // frame loop. The deadline keeps a broken transfer from hanging the test.
        while (request.DownloadedBytes < (ulong)m_body.Length && DateTime.UtcNow < deadline)
        {
            System.Threading.Thread.Sleep(5);
        }

        // Gives the transfer time to wrap up after its last byte, so that a hidden outcome is due
        // to the missing frame and not to unfinished work.
        System.Threading.Thread.Sleep(50);
        Assert.Equal((ulong)m_body.Length, request.DownloadedBytes);
        Assert.False(request.IsDone);
        Assert.False(operation.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);
        Assert.Equal(0, request.ResponseCode);

        var frame = m_host.Runtime.Time.FrameCount;
        // This single frame publishes everything at once. The callback runs inside it and so sees
        // a frame count exactly one higher than before.
        m_host.Step();
        Assert.True(request.IsDone);
        Assert.Equal(frame + 1, completedAtFrame);
        Assert.True(request.DownloadHandler!.IsDone);
        // A request can be sent only once, even after it succeeded.
        Assert.Throws<InvalidOperationException>(() => request.SendWebRequest());
    }

    [Fact]
    public void Polling_a_running_request_allocates_nothing()
    {
        // At 50,000 bytes per second the body takes about 6 s, which keeps the request running
        // during the polls. The IsDone check after the loop confirms that it was still live.
        m_server.AddFault("data.bin", TestFault.Drip(50_000));
        using var request = WebRequest.Get(m_server.Url("data.bin"));
        request.SendWebRequest();
        m_host.RunUntil(() => request.DownloadedBytes > 0, s_wait);
        m_host.Step(10);

        // Only the polling is counted, so other per-frame work of the engine does not blur the figure.
        var sink = 0f;
        long allocated = 0;
        for (var i = 0; i < 100; i++)
        {
            m_host.Step();
            // Read after the step and for this thread alone, so neither the frame's own work nor
            // transfer work on other threads is counted.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sink += request.IsDone ? 1 : 0;
            sink += request.DownloadedBytes;
            sink += request.DownloadProgress;
            sink += (int)request.Result;
            sink += request.DownloadHandler!.IsDone ? 1 : 0;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.False(request.IsDone);
        Assert.Equal(0, allocated);
        // Using the sum gives the property reads a purpose, and it must be positive because bytes
        // had arrived before the loop.
        Assert.True(sink > 0);
    }

    [Fact]
    public void Local_files_read_through_file_urls_plain_paths_and_package_paths()
    {
        var path = m_sandbox.WriteFile("local/catalog.bin", m_body);
        using var url = Run(WebRequest.Get("file://" + path));
        Assert.Equal(WebRequestResult.Success, url.Result);
        Assert.Equal(m_body, url.DownloadHandler!.Data);

        using var plain = Run(WebRequest.Get(path));
        Assert.Equal(m_body, plain.DownloadHandler!.Data);

        var zip = m_sandbox.PathOf("app.apk");
        // The block closes the archive before it is read: a zip's directory is written on dispose.
        // The entry is declared later and therefore closes first, as the archive requires.
        using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
        {
            using var entry = archive.CreateEntry("assets/catalog.bin").Open();
            entry.Write(m_body);
        }

        // The jar path names both the archive and the entry within it, and the request returns the
        // entry's unpacked bytes.
        using var jar = Run(WebRequest.Get(Engine.Storage.PackagePath.ToJarPath(zip, "assets/catalog.bin")));
        Assert.Equal(WebRequestResult.Success, jar.Result);
        Assert.Equal(m_body, jar.DownloadHandler!.Data);

        var copy = m_sandbox.PathOf("copy.bin");
        using var toFile = WebRequest.Get("file://" + path);
        toFile.DownloadHandler = new DownloadHandlerFile(copy);
        Run(toFile);
        Assert.Equal(m_body, File.ReadAllBytes(copy));

        // With no server there is no status to report, so a missing local file is a connection
        // error and not the protocol error that a 404 gives.
        using var missing = Run(WebRequest.Get("file://" + m_sandbox.PathOf("none.bin")));
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("not found", missing.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_request_of_a_disposed_runtime_never_completes_on_a_later_one()
    {
        // The 200 ms delay makes sure that the runtime is gone before the answer starts to arrive.
        m_server.AddFault("data.bin", TestFault.DelayHeaders(TimeSpan.FromMilliseconds(200)));
        var request = WebRequest.Get(m_server.Url("data.bin"));
        request.SendWebRequest();
        // The host is disposed here and again by the class's Dispose, so a second call has to be
        // harmless.
        m_host.Dispose();

        using var next = new HeadlessHost();
        // Leaves about 400 ms after the delayed headers for the body to arrive while the new
        // runtime steps its frames.
        next.RunFor(TimeSpan.FromMilliseconds(600));
        Assert.False(request.IsDone);
        // Shows that the transfer really went on after its runtime ended, so IsDone is false
        // because no later runtime picked up the outcome, not because nothing happened.
        Assert.True(request.DownloadedBytes > 0);
        request.Dispose();
    }
}
