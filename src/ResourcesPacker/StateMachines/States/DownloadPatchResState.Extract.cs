using System.Threading;
using ResourcesPacker.CompressTools;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.StateMachines.States;

public sealed partial class DownloadPatchResState
{
    private bool m_extractDiskFull;

    private void BeginExtraction()
    {
        ResPatchEventSystem.Instance?.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ExtractAfterDownloaded);
        var files = m_compressedFileInfos!.ToArray();
        m_extractProgressRatio = 1f / files.Length;
        m_extractDiskFull = false;
        Volatile.Write(ref m_progress, 0f);
        SetState(DownloadStateType.Extracting);
        var staging = ConstValue.COMPRESSED_FILE_TEMP_DIR;
        var target = StateMachine.PersistentDataPath;
        var entry = m_entry;
        TaskUtils.Run(() => ExtractAll(files, staging, target, entry), ok =>
        {
            // A fault of the worker itself fails the state on the main thread instead of leaving it extracting.
            if (!ok && Volatile.Read(ref m_entry) == entry)
            {
                SetState(DownloadStateType.ExtractFailed);
            }
        });
    }

    // Worker: last archive first; each is bounded by the size the catalog declares and deleted only after it extracted
    // cleanly. A failed entry is removed by the extraction, so the missing-files check finds it and fetches it again.
    private void ExtractAll(IFileInfo[] files, string staging, string target, int entry)
    {
        var ratio = m_extractProgressRatio;
        var n = files.Length;
        for (var i = n - 1; i >= 0; i--)
        {
            var file = files[i];
            var begin = ratio * (n - 1 - i);
            Volatile.Write(ref m_extractProgressBegin, begin);
            if (!Utils.TryGetPathUnderRoot(staging, file.FilePath, out var zipPath))
            {
                PatchLog.LogError("extract " + file.FilePath + " failed, error msg : not a relative path inside the staging folder");
                continue;
            }

            // The catalog always declares an archive's extracted size; one that says 0 may still hold no more than the margin.
            var options = ZipExtractOptions.ForDeclaredSize(file.RawSize, overwrite: true);
            var result = ZipTools.Extract(zipPath, target, options, p =>
            {
                if (Volatile.Read(ref m_entry) == entry)
                {
                    Volatile.Write(ref m_progress, begin + (ratio * p));
                }
            });
            if (!result.Succeeded)
            {
                PatchLog.LogError("extract " + zipPath + " failed, error msg : " + result.Error);
                m_extractDiskFull |= result.Failure == ZipExtractFailure.DiskFull;
                continue;
            }

            Utils.DeleteFile(zipPath);
            m_compressedFileInfos!.Remove(file);
        }

        if (Volatile.Read(ref m_entry) != entry)
        {
            return;
        }

        var state = m_compressedFileInfos!.Count == 0
            ? DownloadStateType.Finished
            : m_extractDiskFull ? DownloadStateType.DiskFull : DownloadStateType.ExtractFailed;
        SetState(state);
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
}
