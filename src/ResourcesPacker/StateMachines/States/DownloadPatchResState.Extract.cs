using System;
using System.Collections.Generic;
using System.Threading;
using System.Threading.Tasks;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.StateMachines.States;

public sealed partial class DownloadPatchResState
{
    // Archives being or to be extracted in this entry, in queue order; one worker extracts them one after another,
    // starting with the first archive that lands, so extraction overlaps the rest of the download.
    private readonly List<ExtractJob> m_extractJobs = new();
    private Task m_extractTail = Task.CompletedTask;

    // Queues an archive once; jobs run in queue order on one worker.
    private void QueueExtraction(IFileInfo file)
    {
        foreach (var job in m_extractJobs)
        {
            if (string.Equals(job.File.FilePath, file.FilePath, StringComparison.Ordinal))
            {
                return;
            }
        }

        var next = new ExtractJob(file, ConstValue.COMPRESSED_FILE_TEMP_DIR, StateMachine.PersistentDataPath);
        m_extractJobs.Add(next);
        m_extractTail = m_extractTail.ContinueWith(static (_, job) => ((ExtractJob)job!).Run(), next, CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    // Every download succeeded: archives not extracted yet (already whole at entry) are queued last to first.
    private void BeginExtraction()
    {
        ResPatchEventSystem.Instance?.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ExtractAfterDownloaded);
        for (var i = m_compressedFileInfos!.Count - 1; i >= 0; i--)
        {
            QueueExtraction(m_compressedFileInfos[i]);
        }

        m_extractProgressRatio = 1f / m_extractJobs.Count;
        Volatile.Write(ref m_progress, 0f);
        SetState(DownloadStateType.Extracting);
    }

    // Main thread, each extracting frame: progress from the jobs, and the outcome once every job has ended.
    private void StepExtraction()
    {
        var done = 0;
        var progress = 0f;
        var diskFull = false;
        for (var i = 0; i < m_extractJobs.Count; i++)
        {
            var job = m_extractJobs[i];
            var result = job.Result;
            if (result == ExtractJob.PENDING)
            {
                progress += m_extractProgressRatio * job.Progress;
                continue;
            }

            done++;
            progress += m_extractProgressRatio;
            diskFull |= result == ExtractJob.DISK_FULL;
        }

        m_extractProgressBegin = m_extractProgressRatio * done;
        Volatile.Write(ref m_progress, Math.Min(1f, progress));
        if (done < m_extractJobs.Count)
        {
            Notify(OperationType.ProgressChanged, new EventParameter((double)Volatile.Read(ref m_progress)));
            return;
        }

        // Only archives that failed stay listed (and staged, for the next start).
        for (var i = m_compressedFileInfos!.Count - 1; i >= 0; i--)
        {
            if (JobOf(m_compressedFileInfos[i]) is { Result: ExtractJob.EXTRACTED })
            {
                m_compressedFileInfos.RemoveAt(i);
            }
        }

        SetState(m_compressedFileInfos.Count == 0
            ? DownloadStateType.Finished
            : diskFull ? DownloadStateType.DiskFull : DownloadStateType.ExtractFailed);
    }

    private ExtractJob? JobOf(IFileInfo file)
    {
        foreach (var job in m_extractJobs)
        {
            if (string.Equals(job.File.FilePath, file.FilePath, StringComparison.Ordinal))
            {
                return job;
            }
        }

        return null;
    }

    // What the archives left to extract need on disk.
    private long ExtractRequirement()
    {
        long sum = 0;
        foreach (var file in m_compressedFileInfos ?? [])
        {
            sum += file.RawSize;
        }

        return sum;
    }

    /// <summary>One archive's extraction on a worker: progress and, last, its result.</summary>
    private sealed class ExtractJob
    {
        public const int PENDING = 0;
        public const int EXTRACTED = 1;
        public const int FAILED = 2;
        public const int DISK_FULL = 3;

        private readonly string m_staging;
        private readonly string m_target;
        private float m_progress;
        private int m_result;

        public ExtractJob(IFileInfo file, string staging, string target)
        {
            File = file;
            m_staging = staging;
            m_target = target;
        }

        public IFileInfo File { get; }

        public float Progress => Volatile.Read(ref m_progress);

        public int Result => Volatile.Read(ref m_result);

        // Bounded by the size the catalog declares; the archive is deleted only after it extracted cleanly, and a
        // failed entry is removed by the extraction, so the missing-files check finds it and fetches it again.
        public void Run()
        {
            var result = FAILED;
            try
            {
                if (!Utils.TryGetPathUnderRoot(m_staging, File.FilePath, out var zipPath))
                {
                    PatchLog.LogError("extract " + File.FilePath + " failed, error msg : not a relative path inside the staging folder");
                }
                else
                {
                    // The catalog always declares an archive's extracted size; one that says 0 may still hold no more than the margin.
                    var options = ZipExtractOptions.ForDeclaredSize(File.RawSize, overwrite: true);
                    var extracted = ZipTools.Extract(zipPath, m_target, options, p => Volatile.Write(ref m_progress, p));
                    if (extracted.Succeeded)
                    {
                        Utils.DeleteFile(zipPath);
                        result = EXTRACTED;
                    }
                    else
                    {
                        PatchLog.LogError("extract " + zipPath + " failed, error msg : " + extracted.Error);
                        result = extracted.Failure == ZipExtractFailure.DiskFull ? DISK_FULL : FAILED;
                    }
                }
            }
            catch (Exception e)
            {
                // A fault of the worker is this archive's failure, raised by the state on the main thread.
                PatchLog.LogException(e);
            }

            Volatile.Write(ref m_result, result);
        }
    }
}
