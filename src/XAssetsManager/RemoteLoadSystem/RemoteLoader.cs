/*
 * Downloads a bundle into a temporary file, resuming from the bytes already there, and moves the
 * result into the persistent bundle folder. BeginLoad sends the request and OnOperationCompleted
 * takes its end: a failure goes to Retry, a success without a checksum is moved at once, and one
 * with a checksum goes to Check on a worker. The worker only leaves a state behind; OnUpdate reads
 * it and calls Finish or Retry, so the owner has to keep updating the loader. After Finish the
 * loader stays completed until it is recycled.
 */
using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Engine.Hosting;
using Engine.Tasks;
using Engine.Web;
using Engine.Pool;
using XAssetsManager.Utils;

namespace XAssetsManager.RemoteLoadSystem;

using PathResolver = XAssetsManager.PathResolver.PathResolver;

/// <summary>Downloads one bundle into the temporary cache with resume, checks its CRC-32 on a worker and moves it into place.</summary>
public sealed class RemoteLoader : IPool, IUpdate, IDisposable
{
    private const int CHECK_NONE = 0;
    private const int CHECK_RUNNING = 1;
    private const int CHECK_MATCH = 2;
    private const int CHECK_MISMATCH = 3;
    private const string CRC_MISMATCH = "md5 check failed";
    private const long RANGE_NOT_SATISFIABLE = 416;

    private WebRequest? m_webRequest;
    private WebRequestAsyncOperation? m_operation;
    /// <summary>
    /// Counts down over the attempts of one download; BeginLoad leaves it untouched and the pool
    /// hooks refill it.
    /// </summary>
    private int m_retryCount = RemoteLoadSystem.RETRY_COUNT;
    private string m_tempDownloadPath = string.Empty;
    private string m_filePath = string.Empty;
    private string m_crc = string.Empty;
    private Task? m_checkMD5Task;
    private readonly Action<AsyncOperation> m_opCompletedAction;

    // Written by the integrity worker (state last); read by the per-frame update.
    private int m_checkState;
    /// <summary>
    /// Raised on recycle and dispose, so a worker started for an earlier download can tell that its
    /// result is no longer wanted.
    /// </summary>
    private int m_generation;

    public RemoteLoader()
    {
        m_opCompletedAction = OnOperationCompleted;
    }

    /// <summary>Raised once with the final outcome.</summary>
    public event Action<bool, string?>? OnCompleted;

    public bool IsCompleted { get; private set; }

    public string FilePath => m_filePath;

    /// <summary>Retries left.</summary>
    public int RetryCount => m_retryCount;

    /// <summary>The temporary file of the download.</summary>
    public string TempDownloadPath => m_tempDownloadPath;

    /// <summary>Starts an attempt: GET with a range from the current length of the temporary file.</summary>
    public void BeginLoad(string filePath, string crc)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        IsCompleted = false;
        m_filePath = filePath;
        m_crc = crc ?? string.Empty;
        m_webRequest?.Dispose();
        m_webRequest = null;
        // A refused name ends the download at once and spends no retries.
        if (!Utils.Utils.IsSafeRelativeName(filePath))
        {
            Finish(false, "bundle name leaves the bundle root : " + filePath);
            return;
        }

        // Stored under the lower-cased name that writable-folder lookups use.
        m_tempDownloadPath = Path.Combine(EngineRuntime.Current.Folders.TemporaryCachePath, filePath.ToLowerInvariant());
        long start = 0;
        try
        {
            var info = new FileInfo(m_tempDownloadPath);
            if (info.Exists)
            {
                start = info.Length;
            }
            else
            {
                Directory.CreateDirectory(Path.GetDirectoryName(m_tempDownloadPath)!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XLog.LogException(e);
        }

        var request = new WebRequest(RemoteLoadSystem.GetURL(filePath), "GET");
        // A temporary file of 1000 bytes asks for "bytes=1000-" and the handler appends what
        // follows; with no file the request is "bytes=0-", the whole bundle.
        request.SetRequestHeader("Range", "bytes=" + start.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
        request.DownloadHandler = new DownloadHandlerFile(m_tempDownloadPath, append: true);
        m_webRequest = request;
        m_operation = request.SendWebRequest();
        m_operation.Completed += m_opCompletedAction;
    }

    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        // Without a task there is nothing to collect: the request itself reports through its
        // Completed event.
        if (m_checkMD5Task is null)
        {
            return;
        }

        var state = Volatile.Read(ref m_checkState);
        if (state == CHECK_RUNNING)
        {
            return;
        }

        m_checkMD5Task = null;
        m_checkState = CHECK_NONE;
        if (state == CHECK_MATCH)
        {
            Finish(true, null);
        }
        else
        {
            Retry(CRC_MISMATCH);
        }
    }

    public void GetFromPool()
    {
        m_retryCount = RemoteLoadSystem.RETRY_COUNT;
    }

    /// <summary>
    /// A worker still running is not stopped; the raised generation makes it drop its result,
    /// though its file move or delete still takes place.
    /// </summary>
    public void Recycle()
    {
        ReleaseRequest();
        m_checkMD5Task = null;
        m_checkState = CHECK_NONE;
        m_generation++;
        OnCompleted = null;
        m_filePath = string.Empty;
        m_crc = string.Empty;
        m_retryCount = RemoteLoadSystem.RETRY_COUNT;
        IsCompleted = false;
    }

    public void Dispose()
    {
        ReleaseRequest();
        m_checkMD5Task = null;
        m_generation++;
        OnCompleted = null;
    }

    private void ReleaseRequest()
    {
        if (m_operation is not null)
        {
            m_operation.Completed -= m_opCompletedAction;
            m_operation = null;
        }

        m_webRequest?.Dispose();
        m_webRequest = null;
    }

    private void OnOperationCompleted(AsyncOperation op)
    {
        var request = m_webRequest;
        // BeginLoad disposes an old request without unsubscribing from its operation, so a late
        // completion is told apart by comparing operations.
        if (request is null || !ReferenceEquals(op, m_operation))
        {
            return;
        }

        if (request.Result != WebRequestResult.Success)
        {
            // Taken before ReleaseRequest below can dispose the request.
            var error = request.Error ?? request.Result.ToString();
            XLog.LogError("Remote Load Failed, error : " + error);

            // 416: the range starts at or past the file's end (a whole file left before its move),
            // and every resumed attempt would be refused the same way: start the retry from zero.
            if (request.ResponseCode == RANGE_NOT_SATISFIABLE)
            {
                ReleaseRequest();
                DeleteTemp(m_tempDownloadPath);
            }

            Retry(error);
            return;
        }

        // The file handler must let go of the temporary file before it is checked or moved.
        ReleaseRequest();
        var temp = m_tempDownloadPath;
        var dest = Path.Combine(PathResolver.PersistentAssetBundlePath, m_filePath.ToLowerInvariant());
        // No checksum means no check: the file is moved on the calling thread and the download
        // ends at once.
        if (string.IsNullOrEmpty(m_crc))
        {
            Utils.Utils.MoveFile(temp, dest);
            Finish(true, null);
            return;
        }

        var crc = m_crc;
        var generation = m_generation;
        // Set before the task starts; set afterwards, it could overwrite a result the worker had
        // already written, and OnUpdate would go on waiting for it.
        m_checkState = CHECK_RUNNING;
        m_checkMD5Task = Task.Run(() => Check(temp, dest, crc, generation));
    }

    private void Check(string temp, string dest, string crc, int generation)
    {
        // A null result counts as a mismatch; letter case is ignored in the comparison.
        var actual = Utils.Utils.GetFileCrc32(temp);
        var match = actual is not null && string.Equals(actual, crc, StringComparison.OrdinalIgnoreCase);
        if (match)
        {
            Utils.Utils.MoveFile(temp, dest);
        }
        else
        {
            // A bad file would only be extended by the next ranged attempt: start the retry from zero.
            DeleteTemp(temp);
        }

        if (generation == Volatile.Read(ref m_generation))
        {
            // Written last, so by the time OnUpdate sees the result the move or delete has been
            // carried out or tried.
            Volatile.Write(ref m_checkState, match ? CHECK_MATCH : CHECK_MISMATCH);
        }
    }

    private static void DeleteTemp(string temp)
    {
        try
        {
            File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            XLog.LogException(e);
        }
    }

    private void Retry(string error)
    {
        // A count of 2 allows three attempts: the first, then two retries. BeginLoad measures the
        // temporary file again, so a broken transfer goes on from where it stopped.
        if (m_retryCount > 0)
        {
            m_retryCount--;
            BeginLoad(m_filePath, m_crc);
            return;
        }

        Finish(false, error);
    }

    private void Finish(bool success, string? error)
    {
        // Completed before the handlers run, so one that asks RemoteLoadSystem for the same bundle
        // gets a new loader instead of joining this one. Detaching them first means they are
        // called once.
        IsCompleted = true;
        var handlers = OnCompleted;
        OnCompleted = null;
        handlers?.Invoke(success, error);
    }
}
