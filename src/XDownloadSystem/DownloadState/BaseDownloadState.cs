using System;
using System.Globalization;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Threading;
using System.Threading.Tasks;
using Engine.Web;
using XDownloadSystem.Utils;

namespace XDownloadSystem.DownloadState;

/// <summary>What every download state shares: the range decision, the cache check, retries with growing waits and mirror failover.</summary>
public abstract class BaseDownloadState : IDownloadState
{
    /// <summary>Probe method of the worker-thread state.</summary>
    public const string HEADER_METHOD = "HEAD";

    /// <summary>Probe timeout in milliseconds.</summary>
    public const int HEADER_TIMEOUT = 5000;

    // Wait before retry n on one mirror: start + ratio * n seconds (1.5, 2.5, 3.5 with the defaults).
    private static float s_retryWaitTimeStart = 0.5f;
    private static float s_retryAdditionRatio = 1.0f;

    private int m_stateType;
    private DownloadParameter? m_parameter;

    protected int m_retryCount;
    protected bool m_resumeDownload;
    protected CancellationTokenSource? m_cancelTokenSource;
    protected int m_totalRetryCount;
    protected float m_retryWaitElapsedTime;
    protected float m_retryWaitTime;

    /// <summary>Base of the retry wait in seconds (0.5); tests shrink it.</summary>
    public static float RetryWaitTimeStart
    {
        get => s_retryWaitTimeStart;
        set => s_retryWaitTimeStart = Math.Max(0f, value);
    }

    /// <summary>Seconds added to the wait per retry on one mirror (1.0); tests shrink it.</summary>
    public static float RetryAdditionRatio
    {
        get => s_retryAdditionRatio;
        set => s_retryAdditionRatio = Math.Max(0f, value);
    }

    public virtual string? MainURL => URLs is { Length: > 0 } urls ? urls[0] : null;

    public virtual string[]? URLs => m_parameter?.URLs;

    public virtual int URLIndex { get; protected set; }

    public virtual string? SavedPath => m_parameter?.SavedPath;

    public virtual DownloadStateType StateType => (DownloadStateType)Volatile.Read(ref m_stateType);

    public virtual DownloadParameter? Parameter => m_parameter;

    /// <summary>Seconds the state waits before its next decision (0 until the first retry).</summary>
    public float RetryWaitTime => m_retryWaitTime;

    /// <summary>Retries made on the current mirror.</summary>
    public int TotalRetryCount => m_totalRetryCount;

    protected abstract void RetryDownload(InternalErrorCode errorCode);

    public virtual void Reset()
    {
        URLIndex = 0;
        SetStateType(DownloadStateType.Sleeping);
        m_parameter = null;
        m_retryCount = 0;
        m_resumeDownload = false;
        if (m_cancelTokenSource is { } source)
        {
            m_cancelTokenSource = null;
            // Stops workers of the previous request so they never write into the next one.
            try
            {
                source.Cancel();
            }
            catch (AggregateException e)
            {
                XLog.LogException(e);
            }

            source.Dispose();
        }

        m_totalRetryCount = 0;
        m_retryWaitElapsedTime = 0;
        m_retryWaitTime = 0;
    }

    public virtual void GetFromPool()
    {
    }

    public virtual void Recycle() => Reset();

    public virtual void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var parameter = m_parameter;
        if (parameter is null || !Volatile.Read(ref parameter.Result.Complete))
        {
            return;
        }

        m_retryWaitElapsedTime += unscaledDeltaTime;
        DecideIfWaitIsOver();
    }

    /// <summary>
    /// The shared decision without adding time: a state whose attempt completed during this frame's step
    /// (with no wait before its next decision) finishes or retries now rather than a frame later.
    /// </summary>
    protected void DecideIfWaitIsOver()
    {
        var parameter = m_parameter;
        if (parameter is not null && Volatile.Read(ref parameter.Result.Complete) && m_retryWaitElapsedTime >= m_retryWaitTime)
        {
            RetryOrNotifyResult();
        }
    }

    public virtual void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    public virtual void Begin(DownloadParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        Reset();
        m_parameter = parameter;
        m_retryCount = parameter.RetryCount;
        parameter.Result.Reset();
        m_cancelTokenSource = new CancellationTokenSource();
    }

    public virtual void Cancel()
    {
        SetStateType(DownloadStateType.Cancel);
        SetParameterResult(ErrorCode.UserCancel, ErrorDefine.USER_CANCEL, true);
        try
        {
            m_cancelTokenSource?.Cancel();
        }
        catch (AggregateException e)
        {
            XLog.LogException(e);
        }
    }

    protected string? GetURL()
    {
        var urls = URLs;
        return urls is not null && URLIndex < urls.Length ? urls[URLIndex] : null;
    }

    protected void SetStateType(DownloadStateType type) => Volatile.Write(ref m_stateType, (int)type);

    /// <summary>Ends the attempt; the type is written last because the system reports as soon as it reads Finished.</summary>
    protected void SetParameterResult(ErrorCode errcode, string? msg, bool setFinished)
    {
        var parameter = m_parameter;
        if (parameter is null)
        {
            return;
        }

        var result = parameter.Result;
        result.ErrorMsg = msg;
        result.ErrCode = errcode;
        Volatile.Write(ref result.Complete, true);
        if (setFinished)
        {
            SetStateType(DownloadStateType.Finished);
        }
    }

    /// <summary>A worker's write: dropped once the request it served was cancelled or replaced.</summary>
    protected void SetParameterResult(ErrorCode errcode, string? msg, bool setFinished, CancellationToken token)
    {
        if (!token.IsCancellationRequested)
        {
            SetParameterResult(errcode, msg, setFinished);
        }
    }

    /// <summary>
    /// A worker's write of the type: dropped once its request was cancelled, and never replacing
    /// Cancel or Finished, so a cancel that lands between the token check and the write is not undone.
    /// </summary>
    protected void SetStateType(DownloadStateType type, CancellationToken token)
    {
        var current = Volatile.Read(ref m_stateType);
        while (!token.IsCancellationRequested && current != (int)DownloadStateType.Cancel && current != (int)DownloadStateType.Finished)
        {
            var seen = Interlocked.CompareExchange(ref m_stateType, (int)type, current);
            if (seen == current)
            {
                return;
            }

            current = seen;
        }
    }

    /// <summary>Worker: is the file already here (final or temporary)? Answers how the download starts.</summary>
    protected InternalErrorCode CheckPredownloadFileIsWhole(CancellationToken token)
    {
        try
        {
            var parameter = m_parameter;
            if (token.IsCancellationRequested || parameter is null)
            {
                return InternalErrorCode.DownloadAgain;
            }

            SetStateType(DownloadStateType.CheckCacheBeforeDownload, token);
            if (DownloadUtils.FileIsWhole(parameter.SavedPath, parameter.HashCheck, parameter.FileSize))
            {
                SetParameterResult(ErrorCode.Success, null, true, token);
                return InternalErrorCode.None;
            }

            if (token.IsCancellationRequested)
            {
                return InternalErrorCode.DownloadAgain;
            }

            var temp = parameter.TempSavedPath;
            if (!DownloadUtils.FileIsWhole(temp, parameter.HashCheck, parameter.FileSize))
            {
                return DownloadUtils.GetFileLength(temp) < parameter.FileSize ? InternalErrorCode.ContinueDownload : InternalErrorCode.DownloadAgain;
            }

            if (token.IsCancellationRequested)
            {
                return InternalErrorCode.DownloadAgain;
            }

            if (parameter.IsAutoMoveAfterSuccess)
            {
                DownloadUtils.Move(temp, parameter.SavedPath, true, parameter.FlushOnMove);
            }

            SetParameterResult(ErrorCode.Success, null, true, token);
            return InternalErrorCode.None;
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            return InternalErrorCode.DownloadAgain;
        }
    }

    /// <summary>
    /// Worker: do the downloaded bytes at <paramref name="path"/> pass? A hash decides when the request has one;
    /// without one the length must be the size asked for, so an error page or a cut body served as 200 is never
    /// taken for the file. Null when they pass, else the failure's text.
    /// </summary>
    protected static string? CheckDownloadedFile(DownloadParameter parameter, string path)
    {
        var hash = parameter.HashCheck;
        if (hash.HashType is HashType.Crc32 or HashType.MD5 && !string.IsNullOrEmpty(hash.Hash))
        {
            return DownloadUtils.CheckFile(path, hash) ? null : ErrorDefine.MD5_CHECK_ERROR;
        }

        var expected = ExpectedLength(parameter);
        var actual = DownloadUtils.GetFileLength(path);
        return actual == expected
            ? null
            : string.Create(CultureInfo.InvariantCulture, $"{ErrorDefine.SIZE_CHECK_ERROR}: {actual} bytes where {expected} were expected");
    }

    // What a finished attempt leaves in the temporary file: the range asked for (its end included), else the whole file.
    private static long ExpectedLength(DownloadParameter parameter)
    {
        var r = parameter.DownloadRange;
        return r.IsValid() ? Math.Min(parameter.FileSize, r.End - r.Begin + 1) : parameter.FileSize;
    }

    /// <summary>Where the next request starts and ends; sets whether it appends to the temporary file.</summary>
    protected Range GetDownloadRange(InternalErrorCode errorCode)
    {
        var parameter = m_parameter!;
        var r = parameter.DownloadRange;
        if (errorCode == InternalErrorCode.DownloadAgain)
        {
            m_resumeDownload = false;
            // A ranged request restarts at its own start, not at byte 0 of the remote file.
            return r.IsValid() ? new Range(r.Begin, r.End) : new Range(0, 0);
        }

        long length = 0;
        if (!parameter.RestartDownload)
        {
            length = DownloadUtils.GetFileLength(parameter.TempSavedPath);
        }

        m_resumeDownload = false;
        if (r.Begin >= 0)
        {
            if (length == 0)
            {
                return new Range(r.Begin < r.End ? r.Begin : 0, r.End);
            }

            if (r.Begin < r.End)
            {
                if (length < r.Length())
                {
                    m_resumeDownload = true;
                    return new Range(r.Begin + length, r.End);
                }

                return new Range(r.Begin, r.End);
            }
        }
        else if (length == 0)
        {
            return new Range(0, r.End);
        }

        if (length >= parameter.FileSize)
        {
            return new Range(0, r.End);
        }

        m_resumeDownload = true;
        return new Range(length, r.End);
    }

    /// <summary>After a completed attempt and its wait: retry here, fail over to the next mirror, or finish.</summary>
    protected void RetryOrNotifyResult()
    {
        var parameter = m_parameter;
        var type = StateType;
        if (parameter is null || !Volatile.Read(ref parameter.Result.Complete) || type == DownloadStateType.Cancel || type == DownloadStateType.Finished)
        {
            return;
        }

        var canRetry = true;
        if (m_retryCount <= 0)
        {
            URLIndex++;
            canRetry = false;
            if (URLs is { } urls && URLIndex < urls.Length)
            {
                m_totalRetryCount = 0;
                m_retryCount = parameter.RetryCount;
                canRetry = true;
            }
        }

        var code = parameter.Result.ErrCode;
        if (code != ErrorCode.Success && canRetry)
        {
            RetryDownload(code == ErrorCode.MD5CheckFailed ? InternalErrorCode.DownloadAgain : InternalErrorCode.ContinueDownload);
            return;
        }

        SetStateType(DownloadStateType.Finished);
    }

    protected void IncreaseTotalRetryCount()
    {
        m_totalRetryCount++;
        m_retryWaitElapsedTime = 0;
        m_retryWaitTime = s_retryWaitTimeStart + (s_retryAdditionRatio * m_totalRetryCount);
    }

    /// <summary>The shared part of a retry: one retry fewer and the next wait.</summary>
    protected void RetryDownloadShared()
    {
        m_retryCount--;
        IncreaseTotalRetryCount();
    }

    /// <summary>
    /// Worker: a HEAD of the current mirror; null on success, else the failure's full text. A mirror that
    /// refuses the method (405, 403, 501: object stores and URLs signed per method do) is asked again with
    /// a GET of the first byte, so a refused probe never stops a download that a GET would serve.
    /// </summary>
    protected async Task<string?> GetDownloadHeaderResponse(HttpClient client, CancellationToken token)
    {
        SetStateType(DownloadStateType.GetDownloadHeaderResponse, token);
        var url = GetURL();
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
            timeout.CancelAfter(HEADER_TIMEOUT);
            var refused = false;
            using (var request = SharedHttpClient.NewRequest(HttpMethod.Head, url))
            using (var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false))
            {
                refused = IsMethodRefused(response.StatusCode);
                if (!refused)
                {
                    response.EnsureSuccessStatusCode();
                    _ = response.Content.Headers.ContentLength;
                }
            }

            if (refused)
            {
                using var request = SharedHttpClient.NewRequest(HttpMethod.Get, url);
                request.Headers.Range = new RangeHeaderValue(0, 0);
                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
            }

            MirrorProbes.Answered(url);
            return null;
        }
        catch (Exception e)
        {
            MirrorProbes.Failed(url);
            XLog.LogException(e);
            return e.ToString();
        }
    }

    private static bool IsMethodRefused(HttpStatusCode code) =>
        code is HttpStatusCode.MethodNotAllowed or HttpStatusCode.Forbidden or HttpStatusCode.NotImplemented;
}
