/*
 * Asks the server which version applies and picks the next state from the answer. SendRequest
 * creates the request object named by the context on first use, ExecuteState drives it and reports
 * progress, and HandleResponse treats the finished answer once. An error waits for the user, whose
 * confirmation sends the same object again; an app upgrade stops the flow here. Otherwise the
 * results go into the context and the state changes. ExitState and Dispose both drop the request.
 */
using System;
using Engine.Hosting;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.StateMachines.States;

/// <summary>Sends the version request and stores the server's answer (catalog, base URLs, extra files) in the context.</summary>
public sealed class ReadRemoteVersionState : IResPatchState
{
    private readonly Action<AlertResultType> m_onErrorAnswered;
    private IResPatchWebRequest? m_request;
    /// <summary>
    /// True from the moment an answer is handled until the next send. It keeps ExecuteState from
    /// handling the same answer on every update while the user decides.
    /// </summary>
    private bool m_responseDone;

    public ReadRemoteVersionState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
        m_onErrorAnswered = OnErrorAnswered;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.ReadRemoteVersionState;

    public void EnterState() => SendRequest();

    public void ExecuteState(float deltaTime)
    {
        var request = m_request;
        if (request is null || m_responseDone)
        {
            return;
        }

        request.OnUpdate(deltaTime);
        ResPatchEventSystem.Instance?.NotifyEvent(StateType, OperationType.ProgressChanged, new EventParameter((double)request.Progress));
        if (request.IsDone)
        {
            HandleResponse(request);
        }
    }

    public void ExitState() => DropRequest();

    public void Dispose() => DropRequest();

    private void SendRequest()
    {
        ResPatchEventSystem.Instance?.NotifyEvent(StateType, OperationType.ProgressChanged, new EventParameter(0L));
        m_responseDone = false;
        // A retry finds m_request still set and skips creation, so only this flag has to be reset
        // for polling to resume.
        if (m_request is null)
        {
            var context = StateMachine.Context;
            var local = context.OldResPatchCatalog;
            var resVersion = local?.VersionString ?? "0.0.0";
            // Without an installed catalog the server is told "0.0.0" and 0. The cast keeps the
            // low 32 bits instead of throwing, so 2147483648 would go out as -2147483648.
            var resVersionNum = local is null ? 0 : unchecked((int)local.VersionNum);
            var type = context.ResPatchWebRequestType;
            // The type needs a public parameterless constructor. A null type, or one that doesn't
            // implement the interface, throws before m_request is assigned.
            m_request = (type is null ? null : Activator.CreateInstance(type) as IResPatchWebRequest)
                ?? throw new InvalidOperationException("can't create the instance of IResPatchWebRequest");
            m_request.SetLocalVersionInfo(EngineRuntime.Current.App.Version, resVersion, resVersionNum, context.SceneVersion);
        }

        m_request.SendRequest();
    }

    private void HandleResponse(IResPatchWebRequest request)
    {
        // Set before the events go out, so a listener that answers the error at once can restart
        // polling through SendRequest without this line undoing it.
        m_responseDone = true;
        var events = ResPatchEventSystem.Instance;
        var error = request.ErrorMsg;
        if (!string.IsNullOrEmpty(error))
        {
            Logger.Logger.LogError(error);
            events?.NotifyEvent(StateType, OperationType.HasError, new EventParameter(error), new EventParameter(m_onErrorAnswered));
            // The object is reused for the retry; an old message left in it would make a good
            // answer look failed.
            request.ErrorMsg = null;
            return;
        }

        var response = request.ResponseType;
        // Tested before the other flags: an answer with both UpgradeApp and UpgradeResources
        // stores nothing in the context.
        if ((response & ResPatchResponseType.UpgradeApp) != 0)
        {
            // The flow stays here; the view offers the store link.
            events?.NotifyEvent(StateType, OperationType.UpdateApp, new EventParameter(request.UpgradeAppURL));
            return;
        }

        var context = StateMachine.Context;
        // Stored even when nothing needs upgrading, because StartGameState later hands these URLs
        // on. A missing list counts as empty.
        context.ResPatchURLs = Download.ContentObjectUrls.Apply(request.UpgradeResURLs ?? [], request.RemoteResPatchCatalog);
        var diff = false;
        if ((response & ResPatchResponseType.UpgradeResources) != 0)
        {
            diff = true;

            // Bytes without their parsed catalog (or the reverse) would write one catalog and check against another.
            if (request is { RemoteResPatchCatalogData: { } bytes, RemoteResPatchCatalog: { } catalog })
            {
                context.RemoteResPatchCatalogData = bytes;
                context.RemoteResPatchCatalog = catalog;
            }
            else
            {
                Logger.Logger.LogWarning("the version answer asks for a resource upgrade but brings no whole catalog; the installed one stays");
            }
        }

        if ((response & ResPatchResponseType.UpgradePatchScene) != 0)
        {
            // The flag alone decides the route: UpgradePatchScene without extra files still leads
            // to DiffResVersionState, while an answer with neither upgrade flag goes to
            // CheckResIntegrityState.
            diff = true;
            if (request.OtherDownloadFileInfos is { Count: > 0 } extras)
            {
                foreach (var extra in extras)
                {
                    // Appends to what the context already holds. The URL list is copied, so the
                    // entry doesn't share it with the request, which is disposed on leaving.
                    context.PrepareDownloadFiles.Add(new CommonFileInfo
                    {
                        CustomURLs = extra.URLs is null ? null : [.. extra.URLs],
                        FilePath = extra.FilePath,
                        Size = extra.Size,
                        Hash = extra.Hash,
                        RawSize = 0,
                        IsCompressed = false,
                    });
                }
            }
        }

        StateMachine.ChangeState(diff ? ResPatchStateType.DiffResVersionState : ResPatchStateType.CheckResIntegrityState);
    }

    // Confirm sends the request again with the version information given the first time; anything else quits.
    private void OnErrorAnswered(AlertResultType result)
    {
        if (result == AlertResultType.Confirm)
        {
            SendRequest();
        }
        else
        {
            Utils.Quit();
        }
    }

    /// <summary>
    /// Clearing the field makes the next entry build a new request with the version installed by
    /// then, and makes a second call do nothing.
    /// </summary>
    private void DropRequest()
    {
        m_request?.Dispose();
        m_request = null;
    }
}
