/*
 * Loads the catalog of the installed resources into the context, then moves on to
 * ReadRemoteVersionState. EnterState reads the writable copy at once if that file exists;
 * otherwise it starts a web request for the package copy, and ExecuteState polls it on later
 * updates. Both paths end in Process, which parses the bytes, settles an unfinished patch,
 * announces the version and changes state. A failed read or parse doesn't stop the flow: it leaves
 * OldResPatchCatalog null.
 */
using System;
using System.IO;
using Engine.Storage;
using Engine.Web;
using ResourcesPacker.Datas;
using ResourcesPacker.Managers;
using ResourcesPacker.Utilities;

namespace ResourcesPacker.StateMachines.States;

/// <summary>Reads the catalog of the installed resources: the writable copy, else the one in the package.</summary>
public sealed partial class ReadLocalResPatchCatalogState : IResPatchState
{
    /// <summary>
    /// Both fields stay null when the writable copy is used, which keeps ExecuteState idle.
    /// </summary>
    private WebRequest? m_request;
    private WebRequestAsyncOperation? m_asyncOperation;

    public ReadLocalResPatchCatalogState(ResPatchStateMachine stateMachine)
    {
        ArgumentNullException.ThrowIfNull(stateMachine);
        StateMachine = stateMachine;
    }

    public ResPatchStateMachine StateMachine { get; }

    public ResPatchStateType StateType => ResPatchStateType.ReadLocalResPatchCatalogState;

    public void EnterState()
    {
        var writablePath = Path.Combine(StateMachine.PersistentDataPath, ConstValue.CATALOG_FILE_NAME);
        if (File.Exists(writablePath))
        {
            Process(ReadWritableCopy(writablePath));
            return;
        }

        var url = Utils.GetFileProtocol(PackagePath.Combine(StateMachine.StreamingAssetsPath, ConstValue.CATALOG_FILE_NAME));
        m_request = WebRequest.Get(url);
        m_request.DownloadHandler = new DownloadHandlerBuffer();
        // Must be set before sending; a body past this limit fails the request, and that ends as
        // no catalog.
        m_request.BodyLimitBytes = BodyLimits.MaxCatalogBytes;
        m_asyncOperation = m_request.SendWebRequest();
    }

    public void ExecuteState(float deltaTime)
    {
        if (m_request is null || m_asyncOperation is not { IsDone: true })
        {
            return;
        }

        byte[]? bytes = null;
        if (m_request.Result == WebRequestResult.Success)
        {
            bytes = m_request.DownloadHandler?.Data;
        }
        else
        {
            Logger.Logger.LogError("read local res patch catalog failed : " + m_request.Error);
        }

        Process(bytes);
    }

    public void ExitState()
    {
        m_asyncOperation = null;
        m_request?.Dispose();
        m_request = null;
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Null on an IO or access error. The package copy is not tried then, because EnterState
    /// chooses by the file's existence alone.
    /// </summary>
    private static byte[]? ReadWritableCopy(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Logger.LogException(e);
            return null;
        }
    }

    private void Process(byte[]? bytes)
    {
        var context = StateMachine.Context;
        // Cleared first, so a failed read or parse can't leave a catalog from an earlier pass.
        context.OldResPatchCatalog = null;
        if (bytes is not null)
        {
            try
            {
                context.OldResPatchCatalog = ResPatchCatalog.FromBytes(bytes);
            }
            catch (Exception e)
            {
                // A damaged catalog counts as none: everything is fetched again.
                Logger.Logger.LogException(e);
            }
        }

        // Runs with a null catalog too, and must come before the state change, since later states
        // rely on the installed files matching this catalog.
        SettleUnfinishedPatch(context.OldResPatchCatalog);
        var events = ResPatchEventSystem.Instance;
        if (context.OldResPatchCatalog is { } catalog)
        {
            events?.NotifyEvent(StateType, OperationType.SetResVersion, new EventParameter(catalog.VersionString));
        }
        else
        {
            events?.NotifyEvent(StateType, OperationType.SetResVersion);
        }

        StateMachine.ChangeState(ResPatchStateType.ReadRemoteVersionState);
    }
}
