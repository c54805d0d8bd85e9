/*
 * Drives the download system one frame at a time. OnUpdate polls the running downloads, reports
 * their progress and results, recycles ended groups and drives the rest, then fills free slots
 * from the waiting requests. A path moves from the waiting dictionary to the running one when its
 * download starts, and leaves that one just before its result is reported. Requests for a path
 * already running are parked in m_joinedRequests and answered by DeliverJoined with a copy of the
 * outcome. After Dispose has cleared the pools, OnUpdate returns at once.
 */
using System.Collections.Generic;
using System.Threading;
using XDownloadSystem.DownloadState;
using Engine.Pool;
using XDownloadSystem.Utils;

namespace XDownloadSystem;

public sealed partial class DownloadSystem
{
    /// <summary>One frame: running downloads, groups, the speed report, then starts of waiting downloads.</summary>
    public void OnUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (m_downloadStatePool is null)
        {
            return;
        }

        // Downloads go first: their bytes count in this frame's speed window, and the slots of
        // finished ones can be refilled by StartWaitingDownloads in the same frame.
        UpdateDownloads(deltaTime, unscaledDeltaTime);
        UpdateGroups(deltaTime, unscaledDeltaTime);
        UpdateSpeed(unscaledDeltaTime);
        StartWaitingDownloads();
    }

    private void UpdateDownloads(float deltaTime, float unscaledDeltaTime)
    {
        var pool = m_downloadStatePool!;
        // The pool's pre-delete list serves as scratch space here, so it is emptied before and
        // after use. For groups the same list carries entries from one frame to the next.
        var finished = pool.ListPreDeletePool;
        finished.Clear();
        var living = pool.ListLivingPool;
        for (var i = 0; i < living.Count; i++)
        {
            var state = living[i];
            state.OnUpdate(deltaTime, unscaledDeltaTime);
            var parameter = state.Parameter;
            if (parameter is null)
            {
                continue;
            }

            var result = parameter.Result;
            // Read before the callback and subtracted after it. If 500 is read and a worker adds
            // 200 meanwhile, taking off 500 leaves 200 for the next frame.
            var delta = Volatile.Read(ref result.DownloadBytesDelta);
            parameter.NotifyProgress();
            // Workers may add while we report: take off exactly what was reported.
            if (delta != 0)
            {
                Interlocked.Add(ref result.DownloadBytesDelta, -delta);
                m_currentRecievedBytes += delta;
            }

            if (state.StateType == DownloadStateType.Finished)
            {
                var path = state.SavedPath!;
                // Removed before the callbacks run, so a callback that requests this path again
                // queues a new download instead of joining the finished one.
                m_dicPathToDownloadState!.Remove(path);
                parameter.NotifyResult();
                DeliverJoined(path, parameter);
                // Recycled only after the loop, because the loop walks the living list by index.
                finished.Add(state);
            }
        }

        if (finished.Count > 0)
        {
            for (var i = 0; i < finished.Count; i++)
            {
                pool.Recycle(finished[i]);
            }

            finished.Clear();
        }
    }

    private void UpdateGroups(float deltaTime, float unscaledDeltaTime)
    {
        var pool = m_downloadGroupPool!;
        var ended = pool.ListPreDeletePool;
        if (ended.Count > 0)
        {
            // Recycle takes a group out of the pre-add list too: one cancelled before its first frame
            // would otherwise also move into the living list and be driven twice once reused.
            for (var i = 0; i < ended.Count; i++)
            {
                pool.Recycle(ended[i]);
            }

            ended.Clear();
        }

        pool.OnUpdate(deltaTime, unscaledDeltaTime);
        var living = pool.ListLivingPool;
        for (var i = 0; i < living.Count; i++)
        {
            living[i].OnUpdate(deltaTime, unscaledDeltaTime);
        }
    }

    private void UpdateSpeed(float unscaledDeltaTime)
    {
        m_timeElapesed += unscaledDeltaTime;
        if (m_timeElapesed >= m_timeThreshold)
        {
            // Subtracting keeps the remainder: 0.98 s plus a 0.05 s frame reports and leaves 0.03
            // s. At most one report is made per frame, so a 2.5 s frame leaves 1.5 s and the next
            // frame reports again, with only the bytes received since.
            m_timeElapesed -= m_timeThreshold;
            OnDownloadSpeedNotify?.Invoke(m_currentRecievedBytes);
            m_currentRecievedBytes = 0;
        }
    }

    private void StartWaitingDownloads()
    {
        var pool = m_downloadStatePool;
        var waiting = m_dicWaitDownloadParameters;
        if (pool is null || waiting is null || waiting.Count == 0)
        {
            return;
        }

        var running = pool.ListLivingPool.Count + pool.ListPreAddPool.Count;
        var limit = RunningLimit;
        if (running >= limit)
        {
            return;
        }

        var started = ListPool<string>.Get();
        // Two caps apply. With a limit of 5 and 3 running there are 2 slots, so at most 2 start
        // even if m_startsPerFrame is 5.
        var slots = limit - running;
        var perFrame = m_startsPerFrame;
        foreach (var pair in waiting)
        {
            if (slots <= 0)
            {
                break;
            }

            var path = pair.Key;
            var parameter = pair.Value;
            // Collects every path handled, started or refused, for removal from the waiting
            // dictionary after the enumeration.
            started.Add(path);
            // Asks for twice the file size, so a 100 MB file needs 200 MB. A refused request is
            // answered right here and uses up neither a slot nor a start of this frame.
            if (!DownloadUtils.CheckDiskFreeSpaceWithByte(2 * parameter.FileSize))
            {
                var result = parameter.Result;
                result.ErrCode = ErrorCode.DiskSpaceFull;
                result.ErrorMsg = ErrorDefine.DISK_SPACE_FULL;
                result.Complete = true;
                parameter.NotifyResult();
                DeliverJoined(path, parameter);
                continue;
            }

            var state = pool.Get();
            state.Begin(parameter);
            // From here on a request for this path joins the download, and CancelDownload can find
            // it.
            m_dicPathToDownloadState![path] = state;
            slots--;
            perFrame--;
            if (perFrame <= 0)
            {
                break;
            }
        }

        for (var i = 0; i < started.Count; i++)
        {
            waiting.Remove(started[i]);
        }

        ListPool<string>.Release(started);
        // UpdateDownloads walks only the living list, so the new states get their first update
        // next frame.
        pool.MovePreAddToLiving();
    }

    /// <summary>A request for a path that runs joins the running one; the same request object twice is ignored.</summary>
    private bool TryJoinRunning(string path, DownloadParameter parameter)
    {
        DownloadParameter? running = null;
        if (m_dicPathToDownloadState!.TryGetValue(path, out var state))
        {
            // A cancelled download only waits to report at the next frame: a new request for its
            // path queues and starts afresh instead of sharing the cancel.
            if (IsCancelledUnreported(state))
            {
                return false;
            }

            running = state.Parameter;
        }
        else if (m_dicPathToGroups!.TryGetValue(path, out var group))
        {
            running = group.Parameter;
        }

        if (running is null)
        {
            return false;
        }

        if (ReferenceEquals(running, parameter))
        {
            // True tells Download that the request is taken care of and must not be queued.
            return true;
        }

        m_joinedRequests ??= new Dictionary<string, List<DownloadParameter>>();
        if (!m_joinedRequests.TryGetValue(path, out var joined))
        {
            joined = new List<DownloadParameter>(2);
            m_joinedRequests[path] = joined;
        }

        // One entry per request keeps its result from being reported twice. Joined requests get
        // the outcome only; progress goes to the running request's own parameter.
        if (!joined.Contains(parameter))
        {
            joined.Add(parameter);
        }

        return true;
    }

    /// <summary>
    /// True from the cancel until UpdateDownloads reports it. A download that finished for another
    /// reason can still be joined, as its outcome is delivered in the next frame.
    /// </summary>
    private static bool IsCancelledUnreported(IDownloadState state) =>
        state.StateType == DownloadStateType.Finished && state.Parameter?.Result.ErrCode == ErrorCode.UserCancel;

    /// <summary>Hands the outcome of a finished request to the requests that joined it.</summary>
    private void DeliverJoined(string path, DownloadParameter finished)
    {
        // The list is taken out of the dictionary before any callback runs, so a request that
        // joins this path from a callback goes into a new list, not the one being walked.
        if (m_joinedRequests is not { Count: > 0 } all || !all.Remove(path, out var joined))
        {
            return;
        }

        var from = finished.Result;
        foreach (var parameter in joined)
        {
            var to = parameter.Result;
            to.ErrCode = from.ErrCode;
            to.ErrorMsg = from.ErrorMsg;
            to.RangeBegin = from.RangeBegin;
            to.m_recievedBytesCount = from.m_recievedBytesCount;
            to.m_totalBytesCount = from.m_totalBytesCount;
            to.Complete = true;
            parameter.NotifyResult();
        }
    }

    private void OnDownloadGroupFinished(DownloadGroup group)
    {
        var path = group.SavedPath;
        if (path is not null && m_dicPathToGroups is not null)
        {
            // The entry is removed only if it still points to this group; another group registered
            // under the path stays.
            if (m_dicPathToGroups.TryGetValue(path, out var current) && ReferenceEquals(current, group))
            {
                m_dicPathToGroups.Remove(path);
            }

            if (group.Parameter is { } parameter)
            {
                DeliverJoined(path, parameter);
            }
        }

        // Only marks the group. UpdateGroups recycles it at its next run, which leaves the living
        // list untouched if this is called during its walk.
        m_downloadGroupPool?.ListPreDeletePool.Add(group);
    }
}
