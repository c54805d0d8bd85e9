/*
 * Answers each HTTP request the test server receives, either normally or with one scripted fault.
 * HandleAsync picks the fault from the per-path queue or the standing fault, logs the request and
 * passes both to ServeAsync. ServeAsync settles the faults that replace the whole answer first,
 * then resolves the resource and range, and leaves paced, damaged or cut-off bodies to
 * WriteBodyAsync. The fault, log and body collections are shared with the class's public methods,
 * which may change them while requests run. A token that fires on client disconnect or server
 * shutdown ends the waits.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Http;

namespace Engine.Testing;

public sealed partial class TestHttpServer
{
    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        // Decoded and normalized the way paths are at registration, so the lookups below match
        // their keys exactly, including case.
        var path = Normalize(Uri.UnescapeDataString(request.Path.Value ?? "/"));
        TestFault? fault = null;
        if (m_faults.TryGetValue(path, out var queue))
        {
            queue.TryDequeue(out fault);
        }

        if (fault is null)
        {
            m_standingFaults.TryGetValue(path, out fault);
        }

        // A fault taken from the queue stays consumed even when its method does not match, and the
        // standing fault is not consulted in its place.
        if (fault?.Method is { } only && !string.Equals(only, request.Method, StringComparison.OrdinalIgnoreCase))
        {
            fault = null;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        // Copied because the server may reuse the request's header collection once the request
        // ends, while the log outlives it.
        foreach (var pair in request.Headers)
        {
            headers[pair.Key] = pair.Value.ToString();
        }

        // Logged before serving, so requests that stall, get cut off or are cancelled still
        // appear.
        m_log.Enqueue(new TestRequestRecord(request.Method, path, request.QueryString.Value ?? string.Empty, headers, fault));

        // Without the shutdown half, a stalled or never-answered request would hold up Dispose
        // until its grace period ran out.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, m_stopping.Token);
        var token = linked.Token;
        try
        {
            await ServeAsync(context, path, fault, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.Abort();
        }
        catch (IOException)
        {
            context.Abort();
        }
    }

    private async Task ServeAsync(HttpContext context, string path, TestFault? fault, CancellationToken token)
    {
        var request = context.Request;
        var response = context.Response;
        // The only fault that falls through to a normal answer after acting; an infinite delay
        // ends only through the token, as a cancellation.
        if (fault?.Kind == TestFaultKind.DelayHeaders)
        {
            await Task.Delay(fault.Delay, token).ConfigureAwait(false);
        }

        if (fault?.Kind == TestFaultKind.Status)
        {
            response.StatusCode = (int)fault.Value;
            response.ContentType = "text/plain";
            await response.WriteAsync("status " + fault.Value.ToString(CultureInfo.InvariantCulture), token).ConfigureAwait(false);
            return;
        }

        if (fault?.Kind == TestFaultKind.Redirect)
        {
            response.StatusCode = StatusCodes.Status302Found;
            response.Headers.Location = fault.Text;
            return;
        }

        var isHead = HttpMethods.IsHead(request.Method);
        if (fault?.Kind == TestFaultKind.Answer)
        {
            response.StatusCode = (int)fault.Value;
            // 204 and 304 carry no body in HTTP, so type, length and body are left out for them.
            if (fault.Value is not (204 or 304))
            {
                response.ContentType = fault.Text;
                response.ContentLength = fault.Body!.Length;
                if (!isHead)
                {
                    await response.Body.WriteAsync(fault.Body, token).ConfigureAwait(false);
                }
            }

            return;
        }

        // Checked after the faults above, so a scripted status, redirect or answer also plays on
        // methods such as POST.
        if (!HttpMethods.IsGet(request.Method) && !isHead)
        {
            response.StatusCode = StatusCodes.Status405MethodNotAllowed;
            return;
        }

        var source = OpenResource(path);
        if (source is null)
        {
            response.StatusCode = StatusCodes.Status404NotFound;
            response.ContentType = "text/plain";
            if (!isHead)
            {
                await response.WriteAsync("not found", token).ConfigureAwait(false);
            }

            return;
        }

        using (source)
        {
            var total = source.Length;
            long start = 0;
            var count = total;
            response.Headers.AcceptRanges = "bytes";
            response.ContentType = "application/octet-stream";
            var rangeHeader = request.Headers.Range.ToString();
            if (rangeHeader.Length > 0 && fault?.Kind != TestFaultKind.IgnoreRange)
            {
                // Malformed ranges get 416 just like ranges past the end.
                if (!TryParseRange(rangeHeader, total, out start, out count))
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + total.ToString(CultureInfo.InvariantCulture);
                    return;
                }

                if (fault?.Kind == TestFaultKind.WrongRangeStart)
                {
                    // With 100 bytes, a request for 10-19 and a shift of 5, this serves 15-24; a
                    // shift of 85 leaves start 95 and only 5 bytes. Content-Range below reports
                    // the shifted range, so the headers and body agree with each other but not
                    // with the request.
                    start = Math.Clamp(start + fault.Value, 0, total);
                    count = Math.Min(count, total - start);
                }

                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture,
                    $"bytes {start}-{start + count - 1}/{total}");
            }
            else
            {
                response.StatusCode = StatusCodes.Status200OK;
            }

            if (fault?.Kind == TestFaultKind.OverLong)
            {
                // Chunked, so the server itself does not stop at the asked length; the surplus is filler.
                if (!isHead)
                {
                    await WriteBodyAsync(context, source, start, count, fault, token).ConfigureAwait(false);
                    var filler = new byte[(int)Math.Min(fault.Value, CHUNK)];
                    Array.Fill(filler, (byte)0x55);
                    // For 100000 surplus bytes this writes 65536, then 34464.
                    for (var left = fault.Value; left > 0; left -= filler.Length)
                    {
                        await response.Body.WriteAsync(filler.AsMemory(0, (int)Math.Min(left, filler.Length)), token).ConfigureAwait(false);
                    }
                }

                return;
            }

            // Set to the full count even when ResetAfter will send less, which lets the client
            // notice the truncation. OverLong has to return before this line, since a declared
            // length would forbid its surplus.
            response.ContentLength = count;
            if (isHead)
            {
                return;
            }

            // Faults need the bytes to pass through WriteBodyAsync, and registered bodies have no
            // file to send.
            if (fault is null && source is FileStream file)
            {
                await response.SendFileAsync(file.Name, start, count, token).ConfigureAwait(false);
                return;
            }

            await WriteBodyAsync(context, source, start, count, fault, token).ConfigureAwait(false);
        }
    }

    private async Task WriteBodyAsync(HttpContext context, Stream source, long start, long count, TestFault? fault, CancellationToken token)
    {
        var response = context.Response;
        var kind = fault?.Kind;
        if (kind == TestFaultKind.Stall)
        {
            // Headers would otherwise stay unsent until the first body write, and the client would
            // see no answer at all.
            await response.StartAsync(token).ConfigureAwait(false);
            await response.Body.FlushAsync(token).ConfigureAwait(false);
            await Task.Delay(Timeout.Infinite, token).ConfigureAwait(false);
            return;
        }

        var limit = kind == TestFaultKind.ResetAfter ? Math.Min(count, fault!.Value) : count;
        // Drip sends about a twentieth of a second's bytes at a time: at 100000 bytes per second,
        // 5000 bytes and then a 50 ms pause. Below 20 per second it sends single bytes.
        var chunk = kind == TestFaultKind.Drip ? (int)Math.Clamp(fault!.Value / 20, 1, CHUNK) : CHUNK;
        var buffer = new byte[chunk];
        source.Seek(start, SeekOrigin.Begin);
        long sent = 0;
        while (sent < limit)
        {
            var want = (int)Math.Min(chunk, limit - sent);
            var read = await source.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            // The source ended early, for instance a file that shrank after its length was read.
            if (read == 0)
            {
                break;
            }

            if (kind == TestFaultKind.FlipByte)
            {
                // Turns the resource offset into a buffer index: offset 70000 with start 0 falls
                // in the second full chunk at 4464. An offset outside the served range changes
                // nothing. Only the copy in the buffer is altered, never the registered body.
                var at = fault!.Value - (start + sent);
                if (at >= 0 && at < read)
                {
                    buffer[at] = (byte)~buffer[at];
                }
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            sent += read;
            if (kind == TestFaultKind.Drip)
            {
                await response.Body.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(TimeSpan.FromSeconds((double)read / fault!.Value), token).ConfigureAwait(false);
            }
        }

        if (kind == TestFaultKind.ResetAfter)
        {
            // Abort discards unsent output, so the flush comes first; it also sends the headers
            // when the limit is 0.
            await response.Body.FlushAsync(token).ConfigureAwait(false);
            context.Abort();
        }
    }

    /// <summary>A registered body or a file under the root; null when neither exists (or the path leaves the root).</summary>
    private Stream? OpenResource(string path)
    {
        if (m_bodies.TryGetValue(path, out var body))
        {
            return new MemoryStream(body, writable: false);
        }

        if (m_root is null)
        {
            return null;
        }

        // The leading slash must go, or Path.Combine would drop the root. GetFullPath resolves
        // ".." before the prefix test, and the trailing separator keeps a root of /srv/www from
        // matching /srv/www2.
        var full = Path.GetFullPath(Path.Combine(m_root, path.TrimStart('/')));
        var rootWithSlash = m_root.EndsWith(Path.DirectorySeparatorChar) ? m_root : m_root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal) || !File.Exists(full))
        {
            return null;
        }

        // The sharing flags let a test rewrite or delete the file while it is being served; a
        // buffer size of 1 turns off FileStream's own buffering.
        return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.Asynchronous);
    }

    /// <summary>One "bytes=a-b", "bytes=a-" or "bytes=-n" range; for several ranges only the first is served.</summary>
    public static bool TryParseRange(string header, long total, out long start, out long count)
    {
        // Both outputs are meaningful only when the result is true; start may already be set on a
        // failure.
        start = 0;
        count = 0;
        var span = header.AsSpan().Trim();
        if (!span.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        span = span[6..];
        var comma = span.IndexOf(',');
        if (comma >= 0)
        {
            span = span[..comma];
        }

        var dash = span.IndexOf('-');
        if (dash < 0)
        {
            return false;
        }

        var first = span[..dash].Trim();
        var last = span[(dash + 1)..].Trim();
        // Suffix form: "bytes=-500" of 2000 bytes gives start 1500 and count 500; of 300 bytes it
        // gives the whole resource.
        if (first.Length == 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var suffix) || suffix == 0 || total == 0)
            {
                return false;
            }

            count = Math.Min(suffix, total);
            start = total - count;
            return true;
        }

        // NumberStyles.None accepts digits only. An empty resource fails here for any start.
        if (!long.TryParse(first, NumberStyles.None, CultureInfo.InvariantCulture, out start) || start >= total)
        {
            return false;
        }

        var end = total - 1;
        if (last.Length > 0)
        {
            if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out end) || end < start)
            {
                return false;
            }

            // An end past the resource is cut back: "bytes=900-5000" of 1000 bytes yields 900-999,
            // count 100, the same as "bytes=900-".
            end = Math.Min(end, total - 1);
        }

        count = end - start + 1;
        return true;
    }
}
