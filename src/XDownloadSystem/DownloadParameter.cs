using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Engine.Logging;

namespace XDownloadSystem;

/// <summary>One download request: mirrors, where the file goes, its size and hash, callbacks and the live result.</summary>
public sealed class DownloadParameter
{
    /// <summary>Mirror URLs of the same file, tried in order.</summary>
    public string[]? URLs;

    /// <summary>Temporary file name, relative to the temporary cache folder (may hold folders).</summary>
    public string? SavedName;

    /// <summary>Full path of the finished file; also the request's key in the engine.</summary>
    public string? SavedPath;

    /// <summary>Size of the whole file in bytes; must be above 0.</summary>
    public long FileSize;

    public HashCheckParameter HashCheck;

    /// <summary>Ignore any partial temporary file and download from the start.</summary>
    public bool RestartDownload;

    /// <summary>Request timeout in milliseconds (worker-thread state only); 0 or less: the client's default.</summary>
    public int Timeout;

    /// <summary>Retries per URL after a failed attempt.</summary>
    public int RetryCount;

    /// <summary>Byte range of the remote file to fetch; (0, 0) is the whole file.</summary>
    public Range DownloadRange;

    /// <summary>(parameter, delta, received, total) every frame while running.</summary>
    public Action<DownloadParameter, long, long, long>? OnProgress;

    /// <summary>(parameter, code, message) once when the request ends.</summary>
    public Action<DownloadParameter, ErrorCode, string?>? OnFinished;

    /// <summary>Parts; a non-empty list makes the request a group.</summary>
    public List<ChildDownloadParameter>? ChildDownloadParameters;

    /// <summary>Move the temporary file to <see cref="SavedPath"/> after a successful check.</summary>
    public bool IsAutoMoveAfterSuccess = true;

    /// <summary>
    /// Flush the file to disk before the move that publishes it (the default); off for a file its owner consumes
    /// and deletes at once and whose use checks it again, where a torn file after a power cut only costs a retry.
    /// </summary>
    public bool FlushOnMove = true;

    /// <summary>The caller's own tag; the engine never reads it.</summary>
    public object? UserData;

    public readonly DownloadResult Result = new();

    private string? m_tempSavedPath;

    /// <summary>The temporary cache folder joined with <see cref="SavedName"/>; cached on first read.</summary>
    public string TempSavedPath => m_tempSavedPath ??= Path.Combine(DownloadSystem.TemporaryCachePath, SavedName ?? string.Empty);

    public void NotifyProgress() => OnProgress?.Invoke(this, Result.DownloadBytesDelta, Result.RecievedBytesCount, Result.TotalBytesCount);

    public void NotifyResult() => OnFinished?.Invoke(this, Result.ErrCode, Result.ErrorMsg);

    /// <summary>Checks the request; logs the first failure as an error and answers false.</summary>
    public bool IsValid()
    {
        if (URLs is null || URLs.Length == 0)
        {
            return Fail("URLs IsNullOrEmpty ： {0}");
        }

        if (string.IsNullOrEmpty(SavedName))
        {
            return Fail("SavedName IsNullOrEmpty ： {0}");
        }

        if (string.IsNullOrEmpty(SavedPath))
        {
            return Fail("SavedPath IsNullOrEmpty ： {0}");
        }

        if (FileSize <= 0)
        {
            return Fail("must set FileSize : {0}");
        }

        if (DownloadRange.IsValid() && DownloadRange.Length() > FileSize)
        {
            return Fail("DownloadRange length is not match filesize ： {0}");
        }

        if (ChildDownloadParameters is not null)
        {
            foreach (var child in ChildDownloadParameters)
            {
                if (child.FileSize <= 0)
                {
                    return Fail("must set child download task FileSize : {0}");
                }

                var r = child.DownloadRange;
                if (r.Begin < 0 || r.End < 1 || r.Begin == r.End)
                {
                    return Fail("child download parameter DownloadRange is error ： {0}");
                }

                if (r.Length() > child.FileSize)
                {
                    return Fail("child download parameter DownloadRange length is not match filesize ： {0}");
                }
            }
        }

        return true;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendFormat(CultureInfo.InvariantCulture, "URLs:{0}, SavedName:{1}, SavedPath:{2} Hash:{3}, RestartDownload:{4}, Timeout:{5}, RetryCount:{6}",
            URLs is null ? string.Empty : string.Join(";", URLs), SavedName, SavedPath, HashCheck.ToString(), RestartDownload ? "True" : "False", Timeout, RetryCount);
        sb.Append(Environment.NewLine);
        if (ChildDownloadParameters is { Count: > 0 })
        {
            sb.Append("Child Download Parameters:").Append(Environment.NewLine);
            foreach (var child in ChildDownloadParameters)
            {
                sb.Append(child.ToString()).Append(Environment.NewLine);
            }
        }

        return sb.ToString();
    }

    /// <summary>Makes the object reusable for another file.</summary>
    public void Reset()
    {
        URLs = null;
        SavedName = null;
        SavedPath = null;
        UserData = null;
        OnProgress = null;
        OnFinished = null;
        FileSize = 0;
        Timeout = 0;
        RetryCount = 0;
        HashCheck = new HashCheckParameter(HashType.None, string.Empty);
        RestartDownload = false;
        DownloadRange = default;
        ChildDownloadParameters?.Clear();
        IsAutoMoveAfterSuccess = true;
        FlushOnMove = true;
        m_tempSavedPath = null;
        Result.Reset();
    }

    private bool Fail(string format)
    {
        Log.Error(string.Format(CultureInfo.InvariantCulture, format, ToString()));
        return false;
    }
}
