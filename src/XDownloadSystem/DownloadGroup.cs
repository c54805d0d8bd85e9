using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Security.Cryptography;
using System.Text;
using System.Threading;
using Engine.Pool;
using XDownloadSystem.Utils;

namespace XDownloadSystem;

/// <summary>
/// One remote file fetched as parallel byte-range parts, each an ordinary download into its own
/// temporary file, then joined on a worker, checked against the whole file's hash and moved into place.
/// </summary>
public sealed partial class DownloadGroup : IPool, IUpdate, IDisposable
{
    public const string CACHE_FOLDER_FORMAT = "temp_download/{0}";
    public const string TMP_FILE_FORMAT = "{0}/{1}.tmp";

    private const int JOIN_BUFFER = 1024 * 1024;

    private static readonly object s_partEnded = new();

    private readonly Action<DownloadParameter, ErrorCode, string?> m_onFinished;
    private readonly Action<DownloadParameter, long, long, long> m_onProgress;
    private readonly Action<DownloadGroup> m_onDownloadGroupFinished;
    private readonly StringBuilder m_strBuilder = new(50);
    private readonly float m_timeInterval = 1.0f;
    private DownloadParameter? m_parameter;
    private List<DownloadParameter>? m_childParameters;
    private string? m_cacheFolder;
    private float m_timeElpased;
    private bool m_hasCheckedHash;
    private bool m_beginCheckHash;
    private bool m_reported;
    private int m_generation;

    public DownloadGroup(Action<DownloadGroup> onFinished)
    {
        ArgumentNullException.ThrowIfNull(onFinished);
        m_onDownloadGroupFinished = onFinished;
        m_onFinished = OnChildFinished;
        m_onProgress = OnChildProgress;
    }

    /// <summary>The group request's final path.</summary>
    public string? SavedPath => m_parameter?.SavedPath;

    /// <summary>The group's request, while it runs.</summary>
    public DownloadParameter? Parameter => m_parameter;

    /// <summary>The part requests, in join order.</summary>
    public IReadOnlyList<DownloadParameter> ChildParameters => (IReadOnlyList<DownloadParameter>?)m_childParameters ?? Array.Empty<DownloadParameter>();

    /// <summary>The cache folder relative to the temporary cache folder.</summary>
    public string? CacheFolder => m_cacheFolder;

    /// <summary>Builds the part requests and queues them on the process-wide download system.</summary>
    public void Begin(DownloadParameter parameter)
    {
        ArgumentNullException.ThrowIfNull(parameter);
        m_parameter = parameter;
        m_reported = false;
        m_cacheFolder = string.Format(CultureInfo.InvariantCulture, CACHE_FOLDER_FORMAT, CacheFolderName(parameter));
        var children = parameter.ChildDownloadParameters!;
        m_childParameters ??= new List<DownloadParameter>(children.Count);
        m_childParameters.Clear();
        foreach (var child in children)
        {
            var part = new DownloadParameter
            {
                URLs = parameter.URLs,
                SavedName = string.Format(CultureInfo.InvariantCulture, TMP_FILE_FORMAT, m_cacheFolder, child.Index),
                Timeout = parameter.Timeout,
                RetryCount = parameter.RetryCount,
                HashCheck = child.HashCheck,
                DownloadRange = child.DownloadRange,
                FileSize = child.FileSize,
                IsAutoMoveAfterSuccess = false,
            };
            part.SavedPath = part.TempSavedPath;
            part.OnFinished += m_onFinished;
            part.OnProgress += m_onProgress;
            m_childParameters.Add(part);
        }

        var system = DownloadSystem.Instance;
        if (system is null)
        {
            return;
        }

        foreach (var part in m_childParameters)
        {
            system.Download(part);
        }
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        var parameter = m_parameter;
        if (parameter is null || m_reported)
        {
            return;
        }

        var result = parameter.Result;
        m_timeElpased += unscaledDeltaTime;
        if (m_timeElpased >= m_timeInterval)
        {
            m_timeElpased -= m_timeInterval;
            long received = 0;
            long total = 0;
            foreach (var part in m_childParameters!)
            {
                // Parts count from the start of the remote file, and the two states disagree on a part's
                // total there; the group counts bytes of its own against the parts' sizes.
                total += part.FileSize;
                received += Math.Max(0, part.Result.RecievedBytesCount - part.DownloadRange.Begin);
            }

            result.m_recievedBytesCount = received;
            result.m_totalBytesCount = total;
            parameter.NotifyProgress();
            result.DownloadBytesDelta = 0;
        }

        if (!result.Complete)
        {
            return;
        }

        if (result.ErrCode != ErrorCode.Success || Volatile.Read(ref m_hasCheckedHash))
        {
            NotifyResult();
        }
        else
        {
            CheckFileHash();
        }
    }

    /// <summary>Cancels the running parts and reports <see cref="ErrorCode.UserCancel"/> at once.</summary>
    public void Cancel()
    {
        var parameter = m_parameter;
        if (parameter is null || m_reported)
        {
            return;
        }

        var system = DownloadSystem.Instance;
        if (m_childParameters is not null && system is not null)
        {
            foreach (var part in m_childParameters)
            {
                if (!string.IsNullOrEmpty(part.SavedPath))
                {
                    system.CancelDownload(part.SavedPath);
                }
            }
        }

        var result = parameter.Result;
        result.ErrCode = ErrorCode.UserCancel;
        result.Complete = true;
        result.ErrorMsg = ErrorDefine.USER_CANCEL;
        NotifyResult();
    }

    public void GetFromPool()
    {
    }

    public void Recycle()
    {
        m_generation++;
        m_parameter = null;
        m_cacheFolder = null;
        m_childParameters?.Clear();
        m_timeElpased = 0;
        m_hasCheckedHash = false;
        m_beginCheckHash = false;
        m_reported = false;
        m_strBuilder.Clear();
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// The cache folder's name: the whole file's hash when it is plain hash text, else the MD5 of it
    /// (or of <see cref="DownloadParameter.SavedPath"/> without a hash), so it cannot leave the cache folder.
    /// </summary>
    private static string CacheFolderName(DownloadParameter parameter)
    {
        var hash = parameter.HashCheck.Hash;
        if (string.IsNullOrEmpty(hash))
        {
            return DownloadUtils.GetStringMD5(parameter.SavedPath) ?? "none";
        }

        foreach (var c in hash)
        {
            if (!char.IsAsciiLetterOrDigit(c))
            {
                return DownloadUtils.GetStringMD5(hash)!;
            }
        }

        return hash;
    }

    private void OnChildProgress(DownloadParameter part, long delta, long received, long total)
    {
        if (m_parameter is { } parameter && !m_reported && IsOwnPart(part))
        {
            parameter.Result.DownloadBytesDelta += delta;
        }
    }

    private void OnChildFinished(DownloadParameter part, ErrorCode code, string? message)
    {
        // Parts of an earlier request (or ones cancelled after the outcome) no longer count.
        var parameter = m_parameter;
        if (parameter is null || m_reported || parameter.Result.Complete || !IsOwnPart(part))
        {
            return;
        }

        // A part has ended when its outcome was reported, not when one of its attempts ended:
        // a part waiting to retry must not end the group.
        part.UserData = s_partEnded;
        var allComplete = true;
        var allSuccess = true;
        m_strBuilder.Clear();
        foreach (var child in m_childParameters!)
        {
            allComplete = allComplete && ReferenceEquals(child.UserData, s_partEnded);
            if (child.Result.ErrCode != ErrorCode.Success)
            {
                m_strBuilder.Append(child.Result.ErrorMsg).Append('\n');
                allSuccess = false;
            }
        }

        if (allComplete)
        {
            var result = parameter.Result;
            result.ErrCode = allSuccess ? ErrorCode.Success : ErrorCode.ChildTaskHasError;
            result.ErrorMsg = allSuccess ? string.Empty : m_strBuilder.ToString();
            result.Complete = true;
        }
    }

    private bool IsOwnPart(DownloadParameter part)
    {
        var children = m_childParameters;
        if (children is null)
        {
            return false;
        }

        foreach (var child in children)
        {
            if (ReferenceEquals(child, part))
            {
                return true;
            }
        }

        return false;
    }

    private void NotifyResult()
    {
        if (m_reported)
        {
            return;
        }

        m_reported = true;
        m_parameter?.NotifyResult();
        m_onDownloadGroupFinished(this);
    }

    /// <summary>Starts the join-and-hash job once; a group without a whole-file hash is joined and moved too.</summary>
    private void CheckFileHash()
    {
        if (m_beginCheckHash)
        {
            return;
        }

        m_beginCheckHash = true;
        var param = new ThreadCheckParam(
            m_parameter!,
            new List<DownloadParameter>(m_childParameters!),
            Path.Combine(DownloadSystem.TemporaryCachePath, m_cacheFolder!),
            m_generation);
        ThreadPool.UnsafeQueueUserWorkItem(ThreadCheckFileHash, param, preferLocal: false);
    }

    private void ThreadCheckFileHash(ThreadCheckParam param)
    {
        try
        {
            var joined = string.Format(CultureInfo.InvariantCulture, TMP_FILE_FORMAT, param.CacheFolder, "tmp");
            var hashCheck = param.TotalFileParam.HashCheck;
            var ok = JoinAndHash(joined, param.ChildParams, hashCheck);
            if (ok && !DownloadUtils.Move(joined, param.TotalFileParam.SavedPath, true, param.TotalFileParam.FlushOnMove))
            {
                // Deleting the folder now would lose the only copy while reporting success: keep it.
                OnJobResult(param, ErrorCode.SystemError, "move file error, could not put the joined file at " + param.TotalFileParam.SavedPath);
            }
            else if (ok)
            {
                Directory.Delete(param.CacheFolder, recursive: true);
                OnJobResult(param, ErrorCode.Success, null);
            }
            else
            {
                OnJobResult(param, ErrorCode.MD5CheckFailed, ErrorDefine.MD5_CHECK_ERROR);
            }
        }
        catch (Exception e)
        {
            XLog.LogException(e);
            OnJobResult(param, ErrorCode.SystemError, e.Message);
        }
    }

    /// <summary>
    /// Joins the parts into one file and hashes the bytes on the way (one pass over the data). One
    /// sequential writer: several threads writing one file queue on its lock and can be many times slower.
    /// </summary>
    private static bool JoinAndHash(string joined, List<DownloadParameter> parts, HashCheckParameter hashCheck)
    {
        var type = string.IsNullOrEmpty(hashCheck.Hash) ? HashType.None : hashCheck.HashType;
        long total = 0;
        foreach (var part in parts)
        {
            total += new FileInfo(part.TempSavedPath).Length;
        }

        using var md5 = type == HashType.MD5 ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        uint crc = 0;
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(JOIN_BUFFER);
        try
        {
            // A new file, not FileMode.Create: that truncates the file it has just made, and on ext4 a truncate
            // to 0 makes the close write the whole gigabyte back before it returns.
            DownloadUtils.DeleteFile(joined);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0, PreallocationSize = total };
            using var output = new FileStream(joined, options);
            long written = 0;
            long chunkStart = 0;
            long previousStart = 0;
            foreach (var part in parts)
            {
                using var input = new FileStream(part.TempSavedPath, FileMode.Open, FileAccess.Read, FileShare.None, 1, FileOptions.SequentialScan);
                int read;
                while ((read = input.Read(buffer, 0, JOIN_BUFFER)) > 0)
                {
                    output.Write(buffer, 0, read);
                    written += read;
                    if (written - chunkStart >= WRITE_BACK_CHUNK)
                    {
                        WriteBehind(output.SafeFileHandle, chunkStart, written, previousStart);
                        previousStart = chunkStart;
                        chunkStart = written;
                    }

                    if (type == HashType.Crc32)
                    {
                        crc = Crc32Helper.Append(crc, buffer, 0, read);
                    }
                    else
                    {
                        md5?.AppendData(buffer, 0, read);
                    }
                }
            }

            // Whatever the preallocation did, the joined file is exactly the parts.
            output.SetLength(total);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }

        return type switch
        {
            HashType.MD5 => string.Equals(Convert.ToHexStringLower(md5!.GetHashAndReset()), hashCheck.Hash, StringComparison.OrdinalIgnoreCase),
            HashType.Crc32 => string.Equals(crc.ToString(CultureInfo.InvariantCulture), hashCheck.Hash, StringComparison.OrdinalIgnoreCase),
            _ => true,
        };
    }

    /// <summary>Worker: the result first, the flag last (the main thread reads the flag, then the result).</summary>
    private void OnJobResult(ThreadCheckParam param, ErrorCode code, string? message)
    {
        if (Volatile.Read(ref m_generation) != param.Generation)
        {
            return;
        }

        var result = param.TotalFileParam.Result;
        result.ErrorMsg = message;
        result.ErrCode = code;
        Volatile.Write(ref m_hasCheckedHash, true);
    }

    /// <summary>The join job's input.</summary>
    private sealed record ThreadCheckParam(DownloadParameter TotalFileParam, List<DownloadParameter> ChildParams, string CacheFolder, int Generation);
}
