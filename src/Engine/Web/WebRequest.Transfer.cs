/*
 * Runs one web request on a worker and hands its outcome to the main thread. RunAsync chooses
 * SendHttpAsync or ReadLocalAsync; both feed the body through CopyAsync, which calls the handler's
 * Begin and then Receive per chunk, after which RunAsync calls Finish for a completed copy and End
 * in every case. Abort, whole-request timeout and idle timeout are separate cancellation sources
 * linked into the one token that the I/O sees. Results wait in the m_pending fields until the
 * posted m_applyCompletion picks them up, while the byte counters change during the copy through
 * Interlocked.
 */
using System;
using System.Buffers;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Security.Authentication;
using System.Net.Sockets;
using System.Threading;
using System.Threading.Tasks;
using Engine.Storage;

namespace Engine.Web;

public sealed partial class WebRequest
{
    /// <summary>
    /// Upper bound of one read, and so of the span a handler gets in one Receive call.
    /// </summary>
    private const int COPY_BUFFER = 128 * 1024;

    /// <summary>Worker: runs the transfer, then hands the outcome to the main thread.</summary>
    private async Task RunAsync()
    {
        var handler = m_downloadHandler!;
        var result = WebRequestResult.Success;
        string? error = null;
        string? handlerError = null;
        var aborted = false;

        using var whole = new CancellationTokenSource();
        using var idle = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(m_abort.Token, whole.Token, idle.Token);
        try
        {
            if (m_timeout > 0)
            {
                whole.CancelAfter(TimeSpan.FromSeconds(m_timeout));
            }

            // The idle clock starts before the connection is made, so waiting for the headers
            // counts as idle time too.
            ResetIdle(idle);
            var outcome = IsLocal(Url)
                ? await ReadLocalAsync(handler, idle, linked.Token).ConfigureAwait(false)
                : await SendHttpAsync(handler, idle, linked.Token).ConfigureAwait(false);
            m_pendingCode = outcome.Code;
            m_pendingHeaders = outcome.Headers;
            result = outcome.Result;
            error = outcome.Error;
            // BodyRead is false for a successful HEAD: Begin never ran, so there is nothing to
            // finish. A failing Finish, such as a file flush on a full disk, turns the success
            // into a data-processing error.
            if (result == WebRequestResult.Success && outcome.BodyRead)
            {
                handlerError = handler.Finish();
                if (handlerError is not null)
                {
                    result = WebRequestResult.DataProcessingError;
                    error = handlerError;
                }
            }
        }
        catch (DownloadHandlerException e)
        {
            // Raised by the handler or by the body limit in CopyAsync. It needs its own catch
            // ahead of the general one, which would report it as a connection error.
            result = WebRequestResult.DataProcessingError;
            error = handlerError = e.Message;
        }
        catch (Exception e)
        {
            result = WebRequestResult.ConnectionError;
            // A cancelled linked token does not tell which source fired, so the sources are asked
            // in turn. Abort comes first and wins even if a timeout has fired as well.
            if (m_abort.IsCancellationRequested)
            {
                aborted = true;
                error = "Request aborted";
            }
            else if (whole.IsCancellationRequested)
            {
                error = "Request timeout";
            }
            else if (idle.IsCancellationRequested)
            {
                error = "Request timeout: no data received for " + m_idleTimeout.ToString("0.###", CultureInfo.InvariantCulture) + " s";
            }
            else
            {
                error = Describe(e);
            }
        }
        finally
        {
            // Runs before the outcome is posted, so a file handler has closed its file, or deleted
            // it on abort, by the time the main thread learns of the end. An exception from here
            // would skip the post, and the request would not complete.
            handler.End(result == WebRequestResult.Success, aborted);
        }

        m_pendingError = error;
        m_pendingHandlerError = handlerError;
        m_pendingResult = result;
        // The queue hand-over publishes the fields above to the main thread.
        m_runtime!.MainThread.Post(m_applyCompletion);

        bool release;
        // Setting m_workerFinished and reading m_disposed form one step under the lock. If the
        // request was disposed during the transfer, the worker releases the handler itself, now
        // that it has stopped using it.
        lock (m_lifeLock)
        {
            m_workerFinished = true;
            release = m_disposed;
        }

        if (release)
        {
            ReleaseHandler();
        }
    }

    /// <summary>
    /// Each call replaces the previous deadline: with a 10 s idle timeout, chunks arriving every 9
    /// s keep the transfer alive however long it lasts. Zero or less leaves the idle timeout off.
    /// </summary>
    private void ResetIdle(CancellationTokenSource idle)
    {
        if (m_idleTimeout > 0)
        {
            idle.CancelAfter(TimeSpan.FromSeconds(m_idleTimeout));
        }
    }

    /// <summary>
    /// Bad statuses and range mismatches come back as an Outcome; transport failures and
    /// cancellation are left to throw, and RunAsync turns them into an error text.
    /// </summary>
    private async Task<Outcome> SendHttpAsync(DownloadHandler handler, CancellationTokenSource idle, CancellationToken token)
    {
        using var message = SharedHttpClient.NewRequest(new HttpMethod(Method), Url);
        foreach (var pair in m_requestHeaders)
        {
            // Skips parsing, so a value the typed header collection would reject does not throw
            // here.
            message.Headers.TryAddWithoutValidation(pair.Key, pair.Value);
        }

        // Returns once the headers are in, so the body is streamed in chunks instead of being
        // buffered whole by the client.
        using var response = await SharedHttpClient.Instance
            .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        ResetIdle(idle);
        var code = (long)(int)response.StatusCode;
        var headers = CollectHeaders(response);

        // Status and headers stay known even when the body fails later.
        m_pendingCode = code;
        m_pendingHeaders = headers;
        m_pendingVersion = response.Version;
        // With -1 the early limit check in CopyAsync cannot trigger and no progress is reported.
        var length = response.Content.Headers.ContentLength ?? -1;

        // The client follows redirects itself; a 3xx that reaches here was not followed (a loop, no
        // Location, a downgrade) and its body is not the resource.
        if (code >= 300)
        {
            // Gives, for example, "HTTP/1.1 404 Not Found" or "HTTP/1.1 302 Found (redirect not
            // followed)".
            var text = "HTTP/" + response.Version.Major.ToString(CultureInfo.InvariantCulture) + "."
                + response.Version.Minor.ToString(CultureInfo.InvariantCulture) + " " + code.ToString(CultureInfo.InvariantCulture)
                + (string.IsNullOrEmpty(response.ReasonPhrase) ? string.Empty : " " + response.ReasonPhrase)
                + (code < 400 ? " (redirect not followed)" : string.Empty);

            // An error page is kept for memory handlers (callers show it) but never written into a file.
            if (handler is DownloadHandlerBuffer && Method != "HEAD")
            {
                // Failing to read the error page must not hide the status, so these exceptions are
                // dropped and the protocol error stands. Cancellation is not in the list and still
                // reaches RunAsync as an abort or timeout.
                try
                {
                    await CopyBodyAsync(response, handler, new DownloadStart(code, length, false), length, idle, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is IOException or HttpRequestException or DownloadHandlerException)
                {
                }
            }

            return new Outcome(WebRequestResult.ProtocolError, code, text, headers, false);
        }

        var requestedStart = RequestedRangeStart();
        // A 200 in reply to a range means the body starts at byte 0; the flag makes an appending
        // file handler start its file over.
        var rangeIgnored = requestedStart >= 0 && code == 200;
        if (code == 206 && requestedStart >= 0)
        {
            // A part starting elsewhere would be appended at the wrong offset. For "bytes=500-"
            // answered with "bytes 0-999/1000", From is 0, not 500, and the request fails before
            // Begin, leaving the existing file untouched.
            var actual = response.Content.Headers.ContentRange?.From;
            if (actual is null || actual.Value != requestedStart)
            {
                var shown = actual is null ? "missing" : actual.Value.ToString(CultureInfo.InvariantCulture);
                return new Outcome(WebRequestResult.DataProcessingError, code,
                    "Content-Range start " + shown + " does not match the requested start " + requestedStart.ToString(CultureInfo.InvariantCulture),
                    headers, false);
            }
        }

        if (Method == "HEAD")
        {
            return new Outcome(WebRequestResult.Success, code, null, headers, false);
        }

        await CopyBodyAsync(response, handler, new DownloadStart(code, length, rangeIgnored), length, idle, token).ConfigureAwait(false);
        return new Outcome(WebRequestResult.Success, code, null, headers, true);
    }

    private async Task CopyBodyAsync(HttpResponseMessage response, DownloadHandler handler, DownloadStart start, long length,
        CancellationTokenSource idle, CancellationToken token)
    {
        var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (body.ConfigureAwait(false))
        {
            await CopyAsync(body, handler, start, length, idle, token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Gives local files the shape of an HTTP answer: code 200 with a Content-Length, or code 0
    /// when the file cannot be opened. Only the opening is caught here; a read error goes on to
    /// RunAsync.
    /// </summary>
    private async Task<Outcome> ReadLocalAsync(DownloadHandler handler, CancellationTokenSource idle, CancellationToken token)
    {
        Stream stream;
        try
        {
            stream = PackagePath.OpenRead(Url);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Both types derive from IOException, so this catch has to stand before the broader
            // one.
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot open file: not found: " + Url, s_noHeaders, false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, "Cannot open file: " + Url + ": " + e.Message, s_noHeaders, false);
        }

        await using (stream.ConfigureAwait(false))
        {
            if (Method == "HEAD")
            {
                return new Outcome(WebRequestResult.Success, 200, null, LengthHeader(stream.Length), false);
            }

            // The full length is reported as Content-Length even when m_maxBodyBytes ends the copy
            // sooner.
            var length = stream.Length;
            await CopyAsync(stream, handler, new DownloadStart(200, length, false), length, idle, token).ConfigureAwait(false);
            return new Outcome(WebRequestResult.Success, 200, null, LengthHeader(length), true);
        }
    }

    private async Task CopyAsync(Stream source, DownloadHandler handler, DownloadStart start, long length,
        CancellationTokenSource idle, CancellationToken token)
    {
        Interlocked.Exchange(ref m_expectedBytes, length);
        Interlocked.Exchange(ref m_downloadedBytes, 0);
        // The two caps differ: reaching m_maxBodyBytes ends the copy quietly as a success, while
        // passing m_bodyLimitBytes fails the request. Zero or less switches either off.
        var left = m_maxBodyBytes > 0 ? m_maxBodyBytes : long.MaxValue;
        var limit = m_bodyLimitBytes > 0 ? m_bodyLimitBytes : long.MaxValue;

        // An announced length past the limit fails before anything is allocated for it.
        if (length > limit && left > limit)
        {
            // A maximum at or below the limit stops the copy before the limit can be passed. With
            // length 5000 and limit 1000, a maximum of 500 reads 500 bytes and succeeds, while
            // 2000 or none fails here.
            throw new DownloadHandlerException(BodyLimitText(limit));
        }

        handler.Begin(start);
        var buffer = ArrayPool<byte>.Shared.Rent(COPY_BUFFER);
        var received = 0L;
        try
        {
            while (left > 0)
            {
                // The rented array may be longer than asked for, so the slice sets the read size;
                // bounding it by left keeps the copy from going past the maximum.
                var read = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(COPY_BUFFER, left)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                left -= read;
                received += read;
                // Catches bodies of unannounced length. The chunk that crosses the limit is not
                // handed over: with limit 1000 and two reads of 600, the handler keeps only the
                // first 600 bytes.
                if (received > limit)
                {
                    throw new DownloadHandlerException(BodyLimitText(limit));
                }

                ResetIdle(idle);
                // The next read overwrites this buffer, so a handler must copy or write out the
                // bytes before it returns.
                handler.Receive(buffer.AsSpan(0, read));
                Interlocked.Add(ref m_downloadedBytes, read);
                // The share is taken of the full length, so a copy cut short by m_maxBodyBytes
                // ends below 1: 500 of 5000 bytes gives 0.1.
                if (m_operation is { } operation && length > 0)
                {
                    operation.SetProgress((float)((double)Interlocked.Read(ref m_downloadedBytes) / length));
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string BodyLimitText(long limit) =>
        "Response body exceeds the limit of " + limit.ToString(CultureInfo.InvariantCulture) + " bytes";

    /// <summary>The start of a single "bytes=N-" or "bytes=N-M" range asked for, or -1.</summary>
    private long RequestedRangeStart()
    {
        // Every -1 from this method turns off both range checks in SendHttpAsync.
        if (!m_requestHeaders.TryGetValue("Range", out var range))
        {
            return -1;
        }

        var span = range.AsSpan().Trim();
        if (!span.StartsWith("bytes=", StringComparison.OrdinalIgnoreCase) || span.Contains(','))
        {
            return -1;
        }

        span = span[6..];
        var dash = span.IndexOf('-');
        // Zero is a suffix range such as "bytes=-500", which names no start; -1 means there is no
        // dash. For "bytes=500-999" the dash is at 3 and the start is 500.
        if (dash <= 0)
        {
            return -1;
        }

        // NumberStyles.None accepts digits only; a sign, other text or a number too large for a
        // long gives -1.
        return long.TryParse(span[..dash].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var start) ? start : -1;
    }

    private static bool IsLocal(string url) =>
        url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)
        || url.StartsWith("jar:", StringComparison.OrdinalIgnoreCase)
        || (Path.IsPathRooted(url) && !url.Contains("://", StringComparison.Ordinal));

    private static IReadOnlyDictionary<string, string> LengthHeader(long length) =>
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["Content-Length"] = length.ToString(CultureInfo.InvariantCulture),
        };

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // HttpClient keeps content headers such as Content-Length apart from the response's own,
        // so both sets are merged; names ignore case, and a content header would replace one of
        // the same name.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(headers, response.Headers);
        Add(headers, response.Content.Headers);
        return headers;

        static void Add(Dictionary<string, string> into, HttpHeaders from)
        {
            foreach (var pair in from.NonValidated)
            {
                // Repeated values become one string: "a" and "b" give "a, b".
                into[pair.Key] = string.Join(", ", pair.Value);
            }
        }
    }

    /// <summary>A human text for a transport failure.</summary>
    private static string Describe(Exception e)
    {
        // Walks from the outermost exception inwards, because the socket or TLS cause is usually
        // wrapped in an HttpRequestException. A socket code not listed below lets the walk go on,
        // ending in the general texts.
        for (var inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is AuthenticationException tls)
            {
                // The reason (an unknown authority, an expired or misnamed certificate) is in the TLS layer's text.
                return "Unable to complete a secure connection: " + tls.Message;
            }

            if (inner is SocketException socket)
            {
                switch (socket.SocketErrorCode)
                {
                    case SocketError.ConnectionReset:
                    case SocketError.ConnectionAborted:
                        return "Connection reset";
                    case SocketError.ConnectionRefused:
                        return "Cannot connect to destination host (connection refused)";
                    case SocketError.HostNotFound:
                    case SocketError.NoData:
                    case SocketError.TryAgain:
                        return "Cannot resolve destination host";
                    case SocketError.TimedOut:
                        return "Connection timeout";
                    case SocketError.NetworkUnreachable:
                    case SocketError.HostUnreachable:
                        return "Cannot connect to destination host (unreachable)";
                }
            }
        }

        var kind = e switch
        {
            HttpRequestException http => http.HttpRequestError,
            HttpIOException io => io.HttpRequestError,
            _ => HttpRequestError.Unknown,
        };
        // The cancellation case is reached only when none of RunAsync's own sources fired, which
        // leaves timeouts inside the client, such as its ConnectTimeout.
        return kind switch
        {
            HttpRequestError.NameResolutionError => "Cannot resolve destination host",
            HttpRequestError.ConnectionError => "Cannot connect to destination host",
            HttpRequestError.SecureConnectionError => "Unable to complete a secure connection",
            HttpRequestError.ResponseEnded => "Connection reset: the response ended before the whole body arrived",
            HttpRequestError.InvalidResponse => "Received an invalid response",
            _ when e is OperationCanceledException => "Connection timeout",
            _ => "Connection error: " + e.Message,
        };
    }

    /// <summary>
    /// BodyRead is true only after CopyAsync returned normally for a successful request; it is what
    /// lets RunAsync call Finish.
    /// </summary>
    private readonly record struct Outcome(WebRequestResult Result, long Code, string? Error, IReadOnlyDictionary<string, string> Headers, bool BodyRead);
}
