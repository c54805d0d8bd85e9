using System;
using System.Collections.Generic;
using ResourcesPacker.Download;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.Managers;

public sealed partial class ResPatchManager
{
    // Reused each frame: the groups seen at the start of the step, so the game may start, pause or finish
    // downloads from its callbacks without changing the collection being walked.
    private readonly List<ResDownloadGroup> m_stepGroups = new();
    private readonly List<ResDownloadGroup> m_finishingGroups = new();

    /// <summary>
    /// Downloads and installs a child package. An installed tag calls nothing; a running one takes the new callbacks;
    /// a tag the catalog does not list is ignored.
    /// </summary>
    public void DownloadChildPackage(int tag, Action<bool>? onFinished, Action<ResDownloadGroupType, long, long>? onProgress)
    {
        if (HasDownloadedPkgTag(tag))
        {
            return;
        }

        var running = m_downloadGroups.RunningCollections;
        if (running.TryGetValue(tag, out var group))
        {
            group.ReplaceAction(onFinished, onProgress);
            return;
        }

        if (m_downloadSystem is not { } system || !m_dicTagToResPackageInfos.TryGetValue(tag, out var package))
        {
            return;
        }

        var idle = m_downloadGroups.SleepCollections;
        if (idle.Count > 0)
        {
            group = idle[^1];
            idle.RemoveAt(idle.Count - 1);
        }
        else
        {
            group = new ResDownloadGroup(system, DOWNLOAD_URLs);
        }

        group.Reset();
        group.DownloadURLs = DOWNLOAD_URLs ?? [];
        running.Add(package.TagIndex, group);
        group.Download(package, onFinished, onProgress);
    }

    /// <summary>Pauses a running download: the partial file stays for the next download; no callback is made.</summary>
    public void PauseDownloadChildPackage(int tag)
    {
        if (m_downloadGroups.RunningCollections.TryGetValue(tag, out var group) && group.CancelDownload())
        {
            Recycle(group);
        }
    }

    private void OnFrameStep(float deltaTime)
    {
        m_downloadSystem?.OnUpdate(deltaTime, deltaTime);
        if (m_integrityChecks.Count > 0)
        {
            PollIntegrityChecks();
        }

        var running = m_downloadGroups.RunningCollections;
        if (running.Count == 0)
        {
            return;
        }

        m_stepGroups.Clear();
        foreach (var group in running.Values)
        {
            m_stepGroups.Add(group);
        }

        m_finishingGroups.Clear();
        var finishingTags = m_downloadGroups.PreDeleteCollections;
        finishingTags.Clear();
        for (var i = 0; i < m_stepGroups.Count; i++)
        {
            var group = m_stepGroups[i];
            if (!IsRunning(group))
            {
                continue;
            }

            try
            {
                group.OnUpdate(deltaTime);
            }
            catch (Exception e)
            {
                PatchLog.LogException(e);
            }

            if (group.IsDone && IsRunning(group))
            {
                finishingTags.Add(group.Tag);
                m_finishingGroups.Add(group);
            }
        }

        for (var i = 0; i < m_finishingGroups.Count; i++)
        {
            var group = m_finishingGroups[i];
            if (!IsRunning(group))
            {
                continue;
            }

            var success = group.Successfully;
            var tag = group.Tag;
            var callback = group.FinishedCallback;

            // Recorded and recycled before the game hears of it: the tags file is current in the callback,
            // and a callback that throws is not called again next frame.
            if (success)
            {
                m_downloadedPkgTags?.Add(tag);
            }

            Recycle(group);
            try
            {
                callback?.Invoke(success);
            }
            catch (Exception e)
            {
                PatchLog.LogException(e);
            }
        }

        finishingTags.Clear();
        m_finishingGroups.Clear();
        m_stepGroups.Clear();
    }

    private bool IsRunning(ResDownloadGroup group) =>
        m_downloadGroups.RunningCollections.TryGetValue(group.Tag, out var current) && ReferenceEquals(current, group);

    private void Recycle(ResDownloadGroup group)
    {
        var tag = group.Tag;
        group.Reset();
        m_downloadGroups.SleepCollections.Add(group);
        m_downloadGroups.RunningCollections.Remove(tag);
    }
}
