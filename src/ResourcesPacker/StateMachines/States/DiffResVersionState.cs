using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using System.Threading;
using System.Threading.Tasks;
using ResourcesPacker.Datas;
using ResourcesPacker.Download;

namespace ResourcesPacker.StateMachines.States;

/// <summary>
/// Compares the installed catalog with the server's, for the packages on this device, and lists what to download:
/// whole packages, compressed files or single files, as the catalog's four thresholds decide, a changed file the
/// server has a delta for from the device's bytes counted at the delta's size. Runs on a worker.
/// </summary>
public sealed partial class DiffResVersionState : IResPatchState
{
    private const int DIFF_NONE = 0;
    private const int DIFF_DIFFING = 1;
    private const int DIFF_FINISHED = 2;
    private const int DIFF_FAILED = 3;

    private readonly List<DiffResInfoContainer> m_diffResInfoContainers = [];

    // Written by the worker, last of all its writes; the main thread reads nothing else until it changes.
    private int m_diffState;
    private ResPatchStateType m_prepareChangeStateType;
    private Exception? m_diffError;

    public DiffResVersionState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.DiffResVersionState;

    /// <summary>Whether the worker is still comparing.</summary>
    public bool IsDiffing => Volatile.Read(ref m_diffState) == DIFF_DIFFING;

    public void EnterState()
    {
        var context = StateMachine.Context;
        if (context.RemoteResPatchCatalog is null)
        {
            // Nothing to compare: the download state fetches what is already listed, if anything.
            m_prepareChangeStateType = ResPatchStateType.DownloadPatchResState;
            Volatile.Write(ref m_diffState, DIFF_FINISHED);
            return;
        }

        m_diffError = null;
        context.DeltaPlan = null;
        Volatile.Write(ref m_diffState, DIFF_DIFFING);
        var roots = PatchFileRequest.Roots.Current();
        _ = Task.Run(() => RunDiffAsync(roots));
    }

    public void ExecuteState(float deltaTime)
    {
        switch (Volatile.Read(ref m_diffState))
        {
            case DIFF_FINISHED:
                m_diffState = DIFF_NONE;
                StateMachine.ChangeState(m_prepareChangeStateType);
                break;
            case DIFF_FAILED:
                // Raised here, on the main thread, so the driver records it; the worker's stack is kept.
                m_diffState = DIFF_NONE;
                var error = m_diffError!;
                m_diffError = null;
                ExceptionDispatchInfo.Capture(error).Throw();
                break;
        }
    }

    // The driver reclaims memory before entering the game; a collection per state change buys nothing here.
    public void ExitState()
    {
    }

    public void Dispose()
    {
    }

    private async Task RunDiffAsync(PatchFileRequest.Roots roots)
    {
        try
        {
            var context = StateMachine.Context;
            var remote = context.RemoteResPatchCatalog!;
            ResPatchDiff.CollectChanges(context.OldResPatchCatalog, remote, context.DownloadedPkgTags, m_diffResInfoContainers);
            var deltas = await PlanDeltasAsync(context, roots).ConfigureAwait(false);
            var next = ResPatchDiff.Decide(remote, m_diffResInfoContainers, context.PrepareDownloadFiles, deltas);
            if (next == ResPatchStateType.DownloadPatchResState)
            {
                context.DownloadType = ResPatchContext.DownloadFileType.DownloadPatch;
            }

            m_prepareChangeStateType = next;
            Volatile.Write(ref m_diffState, DIFF_FINISHED);
        }
        catch (Exception e)
        {
            Logger.Logger.LogException(e);
            m_diffError = e;
            Volatile.Write(ref m_diffState, DIFF_FAILED);
        }
    }

    // With changes and the catalog's bytes (the index is keyed by them), the server's deltas from this device's bytes,
    // kept for the download that follows; none asked for otherwise.
    private async Task<IReadOnlyDictionary<string, DeltaIndexEntry>?> PlanDeltasAsync(ResPatchContext context, PatchFileRequest.Roots roots)
    {
        if (m_diffResInfoContainers.Count == 0 || context.RemoteResPatchCatalogData is not { Length: > 0 } catalogBytes)
        {
            return null;
        }

        var changed = new List<IFileInfo>();
        foreach (var container in m_diffResInfoContainers)
        {
            changed.AddRange(container.DiffResInfos);
        }

        var plan = await DeltaPlan.MakeAsync(context.ResPatchURLs ?? [], catalogBytes, changed, roots).ConfigureAwait(false);
        context.DeltaPlan = plan;
        return plan.Deltas;
    }
}
