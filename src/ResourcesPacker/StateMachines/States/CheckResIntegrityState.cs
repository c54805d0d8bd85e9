using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.StateMachines.States;

/// <summary>
/// Verifies on workers that every file of the installed packages is present (and matches its CRC-32 in strict
/// mode); missing or damaged files go to the download state, otherwise the game starts.
/// </summary>
public sealed class CheckResIntegrityState : IResPatchState
{
    private List<ResInfo>? m_invalidResInfos;
    private ResPatchCatalog? m_catalog;
    private FileIntegrityCheck? m_check;

    // The worker writes the result and any failure first and clears this last; the main thread reads it first.
    private bool m_checking;
    private ResPatchStateType m_prepareChangeState;
    private Exception? m_checkError;

    public CheckResIntegrityState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.CheckResIntegrityState;

    /// <summary>Whether the worker is still checking.</summary>
    public bool IsChecking => Volatile.Read(ref m_checking);

    /// <summary>Files whose path would leave the data folder, skipped by the last check.</summary>
    public int SkippedCount => m_check?.SkippedCount ?? 0;

    public void EnterState()
    {
        var context = StateMachine.Context;
        m_catalog = context.RemoteResPatchCatalog ?? context.OldResPatchCatalog
            ?? throw new InvalidOperationException("all catalog is null");

        // Each entry starts afresh: the result of an earlier pass must never carry over.
        m_prepareChangeState = ResPatchStateType.None;
        m_checkError = null;
        m_check = null;
        Volatile.Write(ref m_checking, true);
        TaskUtils.Run(RunCheck);
    }

    public void ExecuteState(float deltaTime)
    {
        if (Volatile.Read(ref m_checking))
        {
            ResPatchEventSystem.Instance?.NotifyEvent(StateType, OperationType.ProgressChanged, new EventParameter((double)(Volatile.Read(ref m_check)?.Progress ?? 0f)));
            return;
        }

        if (m_checkError is { } error)
        {
            // Raised on the main thread so the driver records it; the worker's stack is kept.
            m_checkError = null;
            ExceptionDispatchInfo.Capture(error).Throw();
        }

        if (m_prepareChangeState != ResPatchStateType.None)
        {
            var next = m_prepareChangeState;
            m_prepareChangeState = ResPatchStateType.None;
            StateMachine.ChangeState(next);
        }
    }

    public void ExitState() => m_invalidResInfos?.Clear();

    public void Dispose()
    {
    }

    private void RunCheck()
    {
        try
        {
            var context = StateMachine.Context;
            var files = FileIntegrityCheck.InstalledFiles(m_catalog!, context.DownloadedPkgTags);
            var check = new FileIntegrityCheck(StateMachine.PersistentDataPath, files, context.IsFileCheckStrictly);
            Volatile.Write(ref m_check, check);
            var invalid = check.Run();
            if (invalid.Count > 0)
            {
                m_invalidResInfos ??= [];
                m_invalidResInfos.Clear();
                m_invalidResInfos.AddRange(invalid);
                context.DownloadType = ResPatchContext.DownloadFileType.DownloadMissFile;
                context.PrepareDownloadFiles.Clear();
                context.PrepareDownloadFiles.AddRange(invalid);
                m_prepareChangeState = ResPatchStateType.DownloadPatchResState;
            }
            else
            {
                m_prepareChangeState = ResPatchStateType.StartGameState;
            }
        }
        catch (Exception e)
        {
            Logger.Logger.LogException(e);
            m_checkError = e;
        }
        finally
        {
            Volatile.Write(ref m_checking, false);
        }
    }
}
