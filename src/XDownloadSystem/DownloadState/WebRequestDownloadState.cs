using System;
using System.Globalization;
using System.Threading;
using System.Threading.Tasks;
using Engine.Web;
using XDownloadSystem.Utils;

namespace XDownloadSystem.DownloadState;

/// <summary>
/// The download system's state: downloads with the engine's web request into the temporary file and
/// polls it each frame; the file checks before and after run as worker tasks.
/// </summary>
public sealed class WebRequestDownloadState : BaseDownloadState
{
    /// <summary>Whole-request timeout of the reachability probe, in seconds.</summary>
    public const int PROBE_TIMEOUT_SECONDS = 5;

    // Cache check, probe, download, hash check and the decision: more than one attempt's steps never fit one frame.
    private const int MAX_STEPS_PER_FRAME = 8;

    // The probe asks for the first byte only, so a large file's transfer time cannot fail it.
    private const string PROBE_RANGE = "bytes=0-0";

    private WebRequest? m_webRequest;
    private DownloadHandlerFile? m_handlerFile;
    private WebRequestAsyncOperation? m_asyncOperation;
    // Null when the downloaded file passed, else why not.
    private Task<string?>? m_checkDownloadFileTask;
    private Task<InternalErrorCode>? m_checkCacheFileTask;
    private InternalErrorCode m_errorCode;
    private long m_lastDownloadedBytes;
    private LowSpeedMeter m_lowSpeed;
    private bool m_lowSpeedStarted;
    // Why the running transfer was aborted as too slow; null while it is not.
    private string? m_tooSlow;

    // Bound once so starting a worker step allocates no new delegate.
    private readonly Func<object?, InternalErrorCode> m_checkCacheFunc;
    private readonly Func<object?, string?> m_checkIntegrityFunc;

    public WebRequestDownloadState()
    {
        m_checkCacheFunc = state => CheckPredownloadFileIsWhole((CancellationToken)state!);
        m_checkIntegrityFunc = state => CheckDownloadFileIntegrity((CancellationToken)state!);
    }

    public override void Begin(DownloadParameter parameter)
    {
        base.Begin(parameter);
        var token = m_cancelTokenSource!.Token;
        m_checkCacheFileTask = Task.Factory.StartNew(m_checkCacheFunc, token, token, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    public override void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        base.OnUpdate(deltaTime, unscaledDeltaTime);
        var parameter = Parameter;
        if (parameter is null)
        {
            return;
        }

        // A step whose result is ready carries on into the next one in this frame, and a completed attempt
        // is decided at once; the loop ends at the first step still waiting for its worker or request.
        for (var i = 0; i < MAX_STEPS_PER_FRAME && Step(parameter); i++)
        {
            DecideIfWaitIsOver();
        }
    }

    // One step of the attempt; true when what it waited for was ready and it moved on.
    private bool Step(DownloadParameter parameter)
    {
        switch (StateType)
        {
            case DownloadStateType.Sleeping:
            case DownloadStateType.CheckCacheBeforeDownload:
                if (m_checkCacheFileTask is { IsCompleted: true } cacheTask)
                {
                    SetStateType(DownloadStateType.Sleeping);
                    m_errorCode = cacheTask.IsCompletedSuccessfully ? cacheTask.Result : InternalErrorCode.DownloadAgain;
                    m_checkCacheFileTask = null;
                    if (!Volatile.Read(ref parameter.Result.Complete))
                    {
                        BeginAttempt();
                    }

                    return true;
                }

                return false;
            case DownloadStateType.GetDownloadHeaderResponse:
                if (m_webRequest is { IsDone: true } probe)
                {
                    SetStateType(DownloadStateType.Sleeping);
                    if (probe.Result == WebRequestResult.Success)
                    {
                        MirrorProbes.Answered(probe.Url);
                        DisposeWebRequest();
                        BeginDownload(m_errorCode);
                    }
                    else
                    {
                        MirrorProbes.Failed(probe.Url);
                        SetParameterResult(ErrorCode.SystemError, probe.Error, false);
                        DisposeWebRequest();
                    }

                    return true;
                }

                return false;
            case DownloadStateType.Downloading:
                if (m_webRequest is not { } request)
                {
                    return false;
                }

                UpdateReceived(parameter.Result, request);
                if (!request.IsDone)
                {
                    if (m_tooSlow is null && IsTooSlow())
                    {
                        // The attempt fails once the aborted transfer is done: its worker has then written and
                        // closed the partial file, which stays for the retry to resume from its length.
                        m_tooSlow = m_lowSpeed.Describe();
                        request.Abort();
                    }

                    return false;
                }

                if (request.Result == WebRequestResult.Success)
                {
                    MirrorProbes.Answered(request.Url);
                    CheckDownloadFileIsCorrect();
                }
                else
                {
                    MirrorProbes.Failed(request.Url);
                    SetParameterResult(ErrorCode.SystemError, m_tooSlow ?? request.Error, false);
                }

                m_tooSlow = null;
                DisposeWebRequest();
                return true;
            case DownloadStateType.CheckDownloadFileCorrect:
                if (m_checkDownloadFileTask is { IsCompleted: true } checkTask)
                {
                    SetStateType(DownloadStateType.Sleeping);
                    var failure = checkTask.IsCompletedSuccessfully ? checkTask.Result : ErrorDefine.MD5_CHECK_ERROR;
                    if (failure is null)
                    {
                        SetParameterResult(ErrorCode.Success, null, false);
                    }
                    else
                    {
                        // A wrong size counts as a wrong hash: the retry starts over from byte 0.
                        SetParameterResult(ErrorCode.MD5CheckFailed, failure, false);
                    }

                    m_checkDownloadFileTask = null;
                    return true;
                }

                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Honoured in every step but <see cref="DownloadStateType.Cancel"/> and <see cref="DownloadStateType.Finished"/>:
    /// a cancel while the state sleeps between steps is not lost.
    /// </summary>
    public override void Cancel()
    {
        var type = StateType;
        if (Parameter is null || type == DownloadStateType.Cancel || type == DownloadStateType.Finished)
        {
            return;
        }

        base.Cancel();
        m_webRequest?.Abort();
    }

    public override void Reset()
    {
        base.Reset();
        DisposeWebRequest();
        m_errorCode = InternalErrorCode.None;
        m_checkCacheFileTask = null;
        m_checkDownloadFileTask = null;
        m_lastDownloadedBytes = 0;
        m_tooSlow = null;
    }

    public override void Recycle() => Reset();

    public override void Dispose() => base.Dispose();

    protected override void RetryDownload(InternalErrorCode errorCode)
    {
        RetryDownloadShared();
        m_errorCode = errorCode;
        Parameter!.Result.Reset();
        BeginAttempt();
    }

    // The probe first where it is needed (no size and hash, or a mirror not known to answer), else the download.
    private void BeginAttempt()
    {
        if (MirrorProbes.NeedsProbe(Parameter!, GetURL()))
        {
            BeginGetHeaderResponse();
        }
        else
        {
            BeginDownload(m_errorCode);
        }
    }

    private void UpdateReceived(DownloadResult result, WebRequest request)
    {
        var handler = m_handlerFile;
        if (handler is not null && handler.WroteFromStart && result.RangeBegin != 0)
        {
            // The server ignored the range and sent the whole file, which is written from byte 0.
            result.RangeBegin = 0;
            result.m_totalBytesCount = Parameter!.FileSize;
        }

        var downloaded = (long)request.DownloadedBytes;
        var change = downloaded - m_lastDownloadedBytes;
        m_lastDownloadedBytes = downloaded;
        result.RecievedBytesCount = downloaded;
        if (change > 0)
        {
            result.AddBytesDelta(change);
        }
    }

    private void BeginGetHeaderResponse()
    {
        SetStateType(DownloadStateType.GetDownloadHeaderResponse);
        DisposeWebRequest();
        var request = WebRequest.Get(GetURL() ?? string.Empty);
        request.Timeout = PROBE_TIMEOUT_SECONDS;
        request.SetRequestHeader("Range", PROBE_RANGE);
        // Only the status counts; a server that ignores the range must not stream the whole file here.
        request.MaxBodyBytes = 1;
        m_webRequest = request;
        m_asyncOperation = request.SendWebRequest();
    }

    private void BeginDownload(InternalErrorCode errorCode)
    {
        Parameter!.Result.Reset();
        SetStateType(DownloadStateType.Downloading);
        m_resumeDownload = false;
        CreateWebRequest(errorCode);
        m_asyncOperation = m_webRequest!.SendWebRequest();
    }

    private void CreateWebRequest(InternalErrorCode errorCode)
    {
        DisposeWebRequest();
        var parameter = Parameter!;
        var range = GetDownloadRange(errorCode);
        long begin = range.Begin;
        long end = range.End;
        var request = WebRequest.Get(GetURL() ?? string.Empty);
        request.SetRequestHeader("Range", begin < 0 || begin >= end
            ? string.Create(CultureInfo.InvariantCulture, $"bytes={begin}-")
            : string.Create(CultureInfo.InvariantCulture, $"bytes={begin}-{end}"));
        parameter.Result.RangeBegin = begin;
        parameter.Result.m_totalBytesCount = parameter.FileSize - begin;

        // No bytes for this long fails the attempt so the retry policy runs; a stalled link never hangs.
        request.IdleTimeout = DownloadSystem.IdleTimeoutSeconds;
        var handler = new DownloadHandlerFile(parameter.TempSavedPath, m_resumeDownload)
        {
            // A body longer than the file stops the attempt instead of growing the file.
            MaxFileLength = parameter.FileSize,
        };
        request.DownloadHandler = handler;
        request.DisposeDownloadHandlerOnDispose = true;
        m_handlerFile = handler;
        m_webRequest = request;
        m_lastDownloadedBytes = 0;
        m_lowSpeedStarted = false;
        m_tooSlow = null;
    }

    // The rate is measured from the first body bytes on, as the worker-thread state does from the response;
    // silence before them is the idle timeout's to end.
    private bool IsTooSlow()
    {
        if (!m_lowSpeedStarted)
        {
            if (m_lastDownloadedBytes == 0)
            {
                return false;
            }

            m_lowSpeedStarted = true;
            m_lowSpeed.Start(m_lastDownloadedBytes);
            return false;
        }

        return m_lowSpeed.IsTooSlow(m_lastDownloadedBytes);
    }

    private void CheckDownloadFileIsCorrect()
    {
        SetStateType(DownloadStateType.CheckDownloadFileCorrect);
        var token = m_cancelTokenSource!.Token;
        m_checkDownloadFileTask = Task.Factory.StartNew(m_checkIntegrityFunc, token, token, TaskCreationOptions.DenyChildAttach, TaskScheduler.Default);
    }

    private string? CheckDownloadFileIntegrity(CancellationToken token)
    {
        try
        {
            var parameter = Parameter;
            if (token.IsCancellationRequested || parameter is null)
            {
                return ErrorDefine.MD5_CHECK_ERROR;
            }

            var temp = parameter.TempSavedPath;
            var failure = CheckDownloadedFile(parameter, temp);
            if (failure is null)
            {
                if (parameter.IsAutoMoveAfterSuccess && !token.IsCancellationRequested)
                {
                    DownloadUtils.Move(temp, parameter.SavedPath, true, parameter.FlushOnMove);
                }

                return null;
            }

            DownloadUtils.DeleteFile(temp);
            return failure;
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            return ErrorDefine.MD5_CHECK_ERROR;
        }
    }

    private void DisposeWebRequest()
    {
        m_asyncOperation = null;
        if (m_webRequest is { } request)
        {
            if (!request.DisposeDownloadHandlerOnDispose)
            {
                m_handlerFile?.Dispose();
            }

            request.Dispose();
            m_webRequest = null;
        }

        m_handlerFile = null;
    }
}
