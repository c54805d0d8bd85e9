/*
 * Runs each attempt as one async flow on the thread pool: Begin and RetryDownload both go through
 * Start, which queues BeginDownloadAsync. That flow checks the files on disk, probes the mirror if
 * needed, then sends the ranged GET and streams the body to the temporary file, which is checked
 * and moved. Each ending reported here goes through SetParameterResult, and exceptions from the
 * GET onwards meet in one catch. The steps share m_resumeDownload, the parameter's result and one
 * read buffer, so an instance can run only one transfer at a time.
 */
using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Engine.Storage;
using Engine.Web;
using XDownloadSystem.Utils;

namespace XDownloadSystem.DownloadState;

/// <summary>
/// A download state that runs the whole attempt on worker threads with an HTTP client (HEAD probe,
/// ranged GET streamed to the temporary file, hash check, move); the main thread only decides retries.
/// </summary>
public sealed class ThreadDownloadState : BaseDownloadState
{
    /// <summary>
    /// Reused for every read, 128 KiB at a time; a chunk must be written out before the next read
    /// overwrites it.
    /// </summary>
    private readonly byte[] m_buffers = new byte[131072];
    /// <summary>
    /// 2.5 MiB, or 20 full buffers, between flushes.
    /// </summary>
    private readonly int m_autoFlushThreshold = 2621440;
    /// <summary>
    /// Bytes written since the last flush, not the total received.
    /// </summary>
    private int m_currentReadCount;

    public override void Begin(DownloadParameter parameter)
    {
        base.Begin(parameter);
        // Must follow base.Begin, because Start dereferences m_cancelTokenSource.
        Start(false, InternalErrorCode.None);
    }

    /// <summary>Honoured in every step; the worker stops at its next await.</summary>
    public override void Cancel()
    {
        if (Parameter is null)
        {
            return;
        }

        base.Cancel();
    }

    public override void Reset()
    {
        base.Reset();
        m_currentReadCount = 0;
    }

    public override void Recycle() => Reset();

    public override void Dispose()
    {
        try
        {
            base.Dispose();
        }
        catch (Exception e)
        {
            XLog.LogException(e);
        }
    }

    protected override void RetryDownload(InternalErrorCode errorCode)
    {
        RetryDownloadShared();
        // Reset here, not on the worker, so the next frame cannot read the old attempt as ended.
        Parameter!.Result.Reset();
        // A retry skips the check of existing files; the error code passed here decides the byte
        // range instead.
        Start(true, errorCode);
    }

    private void Start(bool retryDownload, InternalErrorCode errorCode)
    {
        // Read before queuing, so the worker keeps this attempt's token even if the field changes
        // later.
        var token = m_cancelTokenSource!.Token;
        try
        {
            // Nobody awaits this task, so the outcome reaches the main thread only through the
            // parameter's result. The catch below sees failures to queue the work, not those
            // inside it.
            _ = Task.Run(() => BeginDownloadAsync(retryDownload, errorCode, token), token);
        }
        catch (Exception e)
        {
            XLog.LogError(e.Message);
            SetParameterResult(ErrorCode.SystemError, e.Message, false);
        }
    }

    private async Task BeginDownloadAsync(bool retryDownload, InternalErrorCode internalErrorCode, CancellationToken token)
    {
        if (token.IsCancellationRequested)
        {
            return;
        }

        var code = internalErrorCode;
        // Only a first attempt looks at what is already on disk. None ends it without any request;
        // any other code goes on to GetDownloadRange.
        if (!retryDownload)
        {
            code = CheckPredownloadFileIsWhole(token);
            if (code == InternalErrorCode.None)
            {
                return;
            }
        }

        if (Parameter is not { } parameter || MirrorProbes.NeedsProbe(parameter, GetURL()))
        {
            var text = await GetDownloadHeaderResponse(SharedHttpClient.Instance, token).ConfigureAwait(false);
            // The probe returns its error text; null or empty means the mirror answered and the
            // download may go on.
            if (!string.IsNullOrEmpty(text))
            {
                SetParameterResult(ErrorCode.SystemError, text, false, token);
                return;
            }
        }

        try
        {
            await BeginHttpRequestAsync(code, token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            MirrorProbes.Failed(GetURL());
            // A whole-request or idle timeout also arrives as a cancellation exception, but leaves
            // this token unset, so it is still logged as a failure.
            if (!token.IsCancellationRequested)
            {
                XLog.LogException(e);
            }

            SetParameterResult(ErrorCode.SystemError, e.Message, false, token);
        }
    }

    private async Task BeginHttpRequestAsync(InternalErrorCode errorCode, CancellationToken token)
    {
        SetStateType(DownloadStateType.Downloading, token);
        // Cleared before GetRequest picks the range, so a resume flag from an earlier attempt
        // cannot make WriteFile append.
        m_resumeDownload = false;
        var parameter = Parameter!;
        using var request = GetRequest(errorCode, out var begin);
        // The request's own timeout covers the whole transfer; without one the client's default covers
        // the wait for the answer. The idle timer (restarted per chunk) is separate so it never replaces it.
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(token);
        // CancelAfter takes milliseconds here; zero or less sets no overall limit.
        if (parameter.Timeout > 0)
        {
            whole.CancelAfter(parameter.Timeout);
        }

        // Linked to the whole-request source, which is linked to the caller's token, so this one
        // token ends on cancel, total timeout or silence.
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole.Token);
        if (DownloadSystem.IdleTimeoutSeconds > 0)
        {
            idle.CancelAfter(TimeSpan.FromSeconds(DownloadSystem.IdleTimeoutSeconds));
        }
        // Returns once the headers are in, so the body is streamed to disk instead of being held
        // in memory.
        using var response = await SharedHttpClient.Instance.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
        response.EnsureSuccessStatusCode();
        MirrorProbes.Answered(request.RequestUri?.OriginalString);
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            var from = response.Content.Headers.ContentRange?.From;
            // A part starting elsewhere would corrupt the file: with 1000 requested, an answer
            // starting at 0 must not be appended. A missing start counts as a mismatch.
            if (from is null || from.Value != begin)
            {
                throw new InvalidDataException("Content-Range start " + (from?.ToString(CultureInfo.InvariantCulture) ?? "missing")
                    + " does not match the requested start " + begin.ToString(CultureInfo.InvariantCulture));
            }
        }
        else if (begin != 0 || m_resumeDownload)
        {
            // The server ignored the range and sends the whole file: write it from byte 0.
            m_resumeDownload = false;
            parameter.Result.RangeBegin = 0;
        }

        await WriteFile(response, idle, token).ConfigureAwait(false);
    }

    private HttpRequestMessage GetRequest(InternalErrorCode errorCode, out long begin)
    {
        var request = SharedHttpClient.NewRequest(HttpMethod.Get, GetURL());
        var range = GetDownloadRange(errorCode);
        begin = range.Begin;
        // Both bounds are inclusive: 500 and 999 give bytes=500-999. With begin 1000 and end 999
        // the range stays open, bytes=1000-, since RangeHeaderValue rejects a start past its end
        // or below zero.
        request.Headers.Range = begin < 0 || begin >= range.End
            ? new RangeHeaderValue(Math.Max(0, begin), null)
            : new RangeHeaderValue(begin, range.End);
        Parameter!.Result.RangeBegin = begin;
        return request;
    }

    private async Task WriteFile(HttpResponseMessage response, CancellationTokenSource idle, CancellationToken token)
    {
        var parameter = Parameter!;
        var result = parameter.Result;
        m_currentReadCount = 0;
        // Counts this response's bytes, not the whole file's. Without a Content-Length, size 1000
        // resumed at 400 gives 600.
        var length = response.Content.Headers.ContentLength ?? (parameter.FileSize - result.RangeBegin);
        result.m_totalBytesCount = length;
        var path = parameter.TempSavedPath;
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var idleSeconds = DownloadSystem.IdleTimeoutSeconds;
        var lowSpeed = default(LowSpeedMeter);
        lowSpeed.Start(0);
        long received = 0;
        // A buffer size of 1 turns off FileStream's own buffering, as chunks are already large.
        // The block closes the file before it is checked, moved or deleted.
        using (var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1))
        {
            if (m_resumeDownload)
            {
                file.Seek(0, SeekOrigin.End);
            }
            else
            {
                file.Seek(0, SeekOrigin.Begin);
                // OpenOrCreate keeps old content, and a longer old file would leave its tail
                // behind the new data.
                if (file.Length != 0)
                {
                    file.SetLength(0);
                }
            }

            var body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
            {
                while (true)
                {
                    if (idleSeconds > 0)
                    {
                        // No byte for this long fails the attempt, so a stalled link never hangs.
                        idle.CancelAfter(TimeSpan.FromSeconds(idleSeconds));
                    }

                    var n = await body.ReadAsync(m_buffers.AsMemory(), idle.Token).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    // Tested before writing, so an overlong chunk never touches the file; ending
                    // exactly at FileSize is allowed.
                    if (file.Position + n > parameter.FileSize)
                    {
                        throw new InvalidDataException("The body is longer than expected: " + path + " would pass " + parameter.FileSize.ToString(CultureInfo.InvariantCulture) + " bytes");
                    }

                    received += n;
                    result.AddBytesDelta(n);
                    Interlocked.Add(ref result.m_recievedBytesCount, n);
                    m_currentReadCount += n;
                    try
                    {
                        file.Write(m_buffers, 0, n);
                    }
                    catch (IOException e) when (StorageErrors.IsDiskFull(e))
                    {
                        // The outer catch reports only the message, so the disk-full description
                        // has to be in it.
                        throw new IOException(StorageErrors.DescribeWriteFailure(e, path), e);
                    }

                    if (m_currentReadCount >= m_autoFlushThreshold)
                    {
                        await file.FlushAsync(token).ConfigureAwait(false);
                        // Subtracting keeps the overshoot: 2,731,072 bytes flush and leave 109,632
                        // towards the next one.
                        m_currentReadCount -= m_autoFlushThreshold;
                    }

                    // Checked after the write: what did arrive stays in the partial file for the retry.
                    if (lowSpeed.IsTooSlow(received))
                    {
                        throw new TimeoutException(lowSpeed.Describe());
                    }
                }
            }
        }

        // A cancel during the last read ends here without a verdict, leaving the temporary file in
        // place.
        if (StateType != DownloadStateType.Downloading || token.IsCancellationRequested)
        {
            return;
        }

        SetStateType(DownloadStateType.CheckDownloadFileCorrect, token);
        var failure = CheckDownloadedFile(parameter, path);
        if (failure is null)
        {
            if (parameter.IsAutoMoveAfterSuccess)
            {
                // Moved before success is reported, so whoever sees Success finds the file at
                // SavedPath.
                DownloadUtils.Move(path, parameter.SavedPath, true, parameter.FlushOnMove);
            }

            SetParameterResult(ErrorCode.Success, null, false, token);
        }
        else
        {
            // Removed so that a retry cannot resume on top of bad bytes.
            DownloadUtils.DeleteFile(path);
            SetParameterResult(ErrorCode.MD5CheckFailed, failure, false, token);
        }
    }
}
