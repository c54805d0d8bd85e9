/*
 * Package checks are split between a worker, which reads the disk, and the frame step, which makes
 * the callbacks. CheckPackageIntegrity queues an IntegrityCheck and starts its Run;
 * PollIntegrityChecks, called from OnFrameStep while the list is not empty, reports progress and
 * then delivers the result of a finished check. The two sides share just the counter, the result
 * and the done flag inside the check.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading;
using Engine.Hosting;
using ResourcesPacker.Datas;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.Managers;

public sealed partial class ResPatchManager
{
    private readonly List<IntegrityCheck> m_integrityChecks = new();

    /// <summary>
    /// Checks on a worker that every file of the package is present (and, in strict mode, matches its CRC-32);
    /// progress and one finish callback arrive on the main thread. An unknown tag finishes false at once.
    /// </summary>
    public void CheckPackageIntegrity(int tag, Action<float>? onProgress, Action<bool>? onFinished, bool strictMode)
    {
        if (!m_dicTagToResPackageInfos.TryGetValue(tag, out var package))
        {
            onFinished?.Invoke(false);
            return;
        }

        var check = new IntegrityCheck(package.ResInfoList ?? [], EngineRuntime.Current.Folders.PersistentDataPath, strictMode, onProgress, onFinished);
        m_integrityChecks.Add(check);
        TaskUtils.Run(check.Run, ok =>
        {
            if (!ok)
            {
                // Without this, a run reported as failed before setting its done flag would stay
                // in the list and be polled every frame with no finish callback.
                check.Fail();
            }
        });
    }

    private void PollIntegrityChecks()
    {
        // Walking backwards keeps RemoveAt from shifting entries still to be visited; a check that
        // a callback appends waits for the next frame.
        for (var i = m_integrityChecks.Count - 1; i >= 0; i--)
        {
            var check = m_integrityChecks[i];
            try
            {
                check.ReportProgress();
            }
            catch (Exception e)
            {
                ResourcesPacker.Logger.Logger.LogException(e);
            }

            if (check.IsDone)
            {
                // Removed before the callback runs, so the result is delivered once and i still
                // points at this check.
                m_integrityChecks.RemoveAt(i);
                check.ReportResult();
            }
        }
    }

    /// <summary>One package check: the worker writes progress and the result, the done flag last.</summary>
    private sealed class IntegrityCheck
    {
        private readonly List<ResInfo> m_files;
        private readonly string m_root;
        private readonly bool m_strict;
        private readonly Action<float>? m_onProgress;
        private readonly Action<bool>? m_onFinished;
        private int m_checked;
        private bool m_intact;
        private bool m_isDone;

        public IntegrityCheck(List<ResInfo> files, string root, bool strict, Action<float>? onProgress, Action<bool>? onFinished)
        {
            // A copy: the catalog's lists stay the main thread's.
            m_files = new List<ResInfo>(files);
            m_root = root;
            m_strict = strict;
            m_onProgress = onProgress;
            m_onFinished = onFinished;
        }

        /// <summary>
        /// Pairs with the volatile write of the flag: a reader that sees true also sees the
        /// m_intact value written before it.
        /// </summary>
        public bool IsDone => Volatile.Read(ref m_isDone);

        public void Run()
        {
            var intact = true;
            // Stops at the first bad file; an empty list passes as intact.
            for (var i = 0; i < m_files.Count && intact; i++)
            {
                var file = m_files[i];
                intact = Utils.TryGetPathUnderRoot(m_root, file.FilePath, out var path)
                    && File.Exists(path)
                    && (!m_strict || Utils.GetFileCrc32(path) == file.Hash);
                // The failing file counts too: with four files and the second missing, this ends
                // at 2, so progress stops at 0.5.
                Volatile.Write(ref m_checked, i + 1);
            }

            m_intact = intact;
            Volatile.Write(ref m_isDone, true);
        }

        public void Fail()
        {
            m_intact = false;
            Volatile.Write(ref m_isDone, true);
        }

        public void ReportProgress()
        {
            if (m_onProgress is null)
            {
                return;
            }

            var total = m_files.Count;
            // An empty package reports 1 because 0 / 0 would give NaN.
            m_onProgress(total == 0 ? 1f : (float)Volatile.Read(ref m_checked) / total);
        }

        public void ReportResult()
        {
            try
            {
                m_onFinished?.Invoke(m_intact);
            }
            catch (Exception e)
            {
                ResourcesPacker.Logger.Logger.LogException(e);
            }
        }
    }
}
