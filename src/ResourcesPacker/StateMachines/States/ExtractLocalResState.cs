/*
 * Compares the version in the packaged file list with a marker in the persistent folder and, when
 * the package is newer, extracts its files in a task before handing over to the local catalog
 * state. EnterState decides and starts the work. The extraction reports through two delegates that
 * only write fields, and ExecuteState polls those fields, so view notifications and state changes
 * happen in the update and not in the callbacks. The marker is written only after an extraction
 * that reported no error, so an interrupted one is repeated at the next start.
 */
using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Engine.Hosting;
using Engine.Storage;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;
using PatchLog = ResourcesPacker.Logger.Logger;

namespace ResourcesPacker.StateMachines.States;

/// <summary>Unpacks the resources shipped in the app package once per package version, before the catalogs are read.</summary>
public sealed class ExtractLocalResState : IResPatchState
{
    /// <summary>Sub-state, written last by the extraction's worker.</summary>
    public enum ExtractStateType
    {
        /// <summary>
        /// Also the value after a result has been taken, so it does not mean that no extraction
        /// ran.
        /// </summary>
        None = 0,
        Extracting = 1,
        Extracted = 2,
    }

    private readonly Action<float> m_onProgress;
    private readonly Action<string?> m_onFinished;
    private readonly Action<AlertResultType> m_onErrorAnswered;
    /// <summary>
    /// Set on entry and kept until the extraction ends, because its version is what goes into the
    /// marker.
    /// </summary>
    private ParentFileList? m_fileList;
    private int m_extractState;
    private float m_extractProgress;
    private string? m_extractErrorMsg;
    private Task? m_extractTask;

    public ExtractLocalResState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
        m_onProgress = p => Volatile.Write(ref m_extractProgress, p);
        // The message is stored before the volatile write of the sub-state. A reader that sees
        // Extracted through State therefore also sees the message that belongs to it; with the two
        // swapped, a failure could be taken for a success.
        m_onFinished = error =>
        {
            m_extractErrorMsg = error;
            Volatile.Write(ref m_extractState, (int)ExtractStateType.Extracted);
        };
        // The answer is ignored: whatever is chosen in the error dialog, the app quits, so a
        // failed extraction is not retried in the same run.
        m_onErrorAnswered = static _ => Utils.Quit();
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.ExtractLocalResState;

    /// <summary>The current sub-state.</summary>
    public ExtractStateType State => (ExtractStateType)Volatile.Read(ref m_extractState);

    public void EnterState()
    {
        Notify(OperationType.SetAppVersion, new EventParameter(EngineRuntime.Current.App.Version));
        m_fileList = new ParentFileList();
        m_fileList.Init();
        // A list that is not valid is treated like an up-to-date package: extraction is skipped
        // and the marker stays as it was.
        if (m_fileList.Valid && IsPackageNewer(m_fileList.Version))
        {
            StartExtraction(m_fileList);
            return;
        }

        StateMachine.ChangeState(ResPatchStateType.ReadLocalResPatchCatalogState);
    }

    public void ExecuteState(float deltaTime)
    {
        switch (State)
        {
            case ExtractStateType.Extracting:
                // State is read a second time because the worker may report and finish between the
                // switch's read and this test. Once the task is seen as completed, a sub-state
                // that is still Extracting proves that no result was reported.
                if (m_extractTask is { IsCompleted: true } task && State == ExtractStateType.Extracting)
                {
                    // The worker ended without reporting: its fault halts the flow with the error file, never a silent wait.
                    Volatile.Write(ref m_extractState, (int)ExtractStateType.None);
                    m_extractTask = null;
                    // Exception is null for a task that was cancelled or returned normally, hence
                    // the fallback text; for a faulted one, GetBaseException unwraps the
                    // AggregateException to the real cause.
                    throw new InvalidOperationException(
                        "extract local resources error: " + (task.Exception?.GetBaseException().Message ?? "the extraction stopped without a result"));
                }

                Notify(OperationType.ProgressChanged, new EventParameter((double)Volatile.Read(ref m_extractProgress)));
                break;
            case ExtractStateType.Extracted:
                // Reset before the result is handled, so it is handled once. After an error the
                // flow stays in this state, and later updates fall through the switch while the
                // dialog is open.
                Volatile.Write(ref m_extractState, (int)ExtractStateType.None);
                m_extractTask = null;
                if (string.IsNullOrEmpty(m_extractErrorMsg))
                {
                    // The list cannot be null here, since Extracting is set only after EnterState
                    // has stored it.
                    WriteVersionFile(m_fileList!.Version);
                    StateMachine.ChangeState(ResPatchStateType.ReadLocalResPatchCatalogState);
                }
                else
                {
                    PatchLog.LogError("extract local resources failed, error msg : " + m_extractErrorMsg);
                    Notify(OperationType.HasError, new EventParameter(m_extractErrorMsg), new EventParameter(m_onErrorAnswered));
                }

                break;
        }
    }

    public void ExitState()
    {
    }

    public void Dispose()
    {
    }

    private static void Notify(OperationType op, EventParameter p1) =>
        ResPatchEventSystem.Instance?.NotifyEvent(ResPatchStateType.ExtractLocalResState, op, p1);

    private static void Notify(OperationType op, EventParameter p1, EventParameter p2) =>
        ResPatchEventSystem.Instance?.NotifyEvent(ResPatchStateType.ExtractLocalResState, op, p1, p2);

    private string VersionFilePath => Path.Combine(StateMachine.PersistentDataPath, ConstValue.APP_VER_FILE_NAME);

    // First start, an unreadable marker or a newer package: extract.
    private bool IsPackageNewer(long packageVersion)
    {
        var path = VersionFilePath;
        try
        {
            if (!File.Exists(path))
            {
                return true;
            }

            var text = File.ReadAllText(path);
            // Only a plain number with an optional leading sign parses; blanks or a line break
            // make the marker unreadable, which means extract. With 12 installed, package 13 gives
            // true, while 12 and 11 give false.
            return !long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var installed) || packageVersion > installed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PatchLog.LogException(e);
            return true;
        }
    }

    private void StartExtraction(ParentFileList fileList)
    {
        if (!Utils.CheckDiskFreeSpaceByByte(fileList.TotalSize))
        {
            // Nothing is copied half-way; the dialog quits the app.
            Notify(OperationType.DiskSpaceFull, new EventParameter(fileList.TotalSize));
            // No task exists and the sub-state is not moved to Extracting, so ExecuteState finds
            // nothing to poll and the flow waits here.
            return;
        }

        // All three fields are set before Extract is called. If the callback came first, a later
        // write of Extracting would overwrite its Extracted and the result would be lost.
        m_extractErrorMsg = null;
        Volatile.Write(ref m_extractProgress, 0f);
        Volatile.Write(ref m_extractState, (int)ExtractStateType.Extracting);
        m_extractTask = new ExtractStreamingAssetsHelper().Extract(fileList, m_onProgress, m_onFinished);
    }

    // Written only after a clean extraction; a failed write is logged and the next start extracts again.
    private void WriteVersionFile(long version)
    {
        try
        {
            Directory.CreateDirectory(StateMachine.PersistentDataPath);
            // The invariant text has no blanks or line break, which is the form IsPackageNewer can
            // parse.
            AtomicFile.WriteAllBytes(VersionFilePath, Encoding.UTF8.GetBytes(version.ToString(CultureInfo.InvariantCulture)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PatchLog.LogException(e);
        }
    }
}
