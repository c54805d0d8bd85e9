using System;
using System.Collections;
using System.Globalization;
using System.IO;
using Engine.Core;
using Engine.Hosting;
using Engine.Loop;
using Engine.Tasks;
using ResourcesPacker.Datas;
using ResourcesPacker.Interfaces;
using ResourcesPacker.StateMachines;
using EngineLog = Engine.Logging.Log;

namespace ResourcesPacker.Managers;

/// <summary>
/// The patch driver of the launch scene: asks the settings server whether to patch, runs the patch flow
/// one step per frame, and enters the game through the enter-game hook when the flow ends.
/// </summary>
public sealed partial class ResPatchMain : Component, IDisposable
{
    private const float ENTER_GAME_DELAY = 0.1f;

    private ResPatchStateMachine? m_stateMachine;
    private bool m_prepareEnterGame;
    private IEnterGame? m_enterGameInterface;
    private string m_persistentDataPath = string.Empty;
    private Type? m_enterGameType;
    private Type? m_resPatchWebRequest;
    private Type? m_resPatchParametersProvider;

    /// <summary>Receives the result codes 0-3 of the settings request and the decision; set by the launch presenter.</summary>
    public Action<int>? PresenterUICallBack { get; set; }

    /// <summary>The running patch flow, or null.</summary>
    public ResPatchStateMachine? StateMachine => m_stateMachine;

    /// <summary>The current state of the flow, <see cref="ResPatchStateType.None"/> when none runs.</summary>
    public ResPatchStateType CurrentStateType => m_stateMachine?.StateType ?? ResPatchStateType.None;

    /// <summary>Whether the leave-and-enter sequence has started.</summary>
    public bool IsEnteringGame => m_prepareEnterGame;

    protected override void Awake()
    {
        m_persistentDataPath = EngineRuntime.Current.Folders.PersistentDataPath;
        m_enterGameType = ResPatchHookRegistry.Resolve(ResPatchHookRegistry.ENTER_GAME_TYPE_NAME);
        m_resPatchWebRequest = ResPatchHookRegistry.Resolve(ResPatchHookRegistry.WEB_REQUEST_TYPE_NAME);
        m_resPatchParametersProvider = ResPatchHookRegistry.Resolve(ResPatchHookRegistry.PARAMETERS_PROVIDER_TYPE_NAME);

        // Without a way into the game the app would end on the patch view; say which type is missing.
        if (m_enterGameType is null)
        {
            EngineLog.Exception(new TypeLoadException(
                "The enter-game hook type \"" + ResPatchHookRegistry.ENTER_GAME_TYPE_NAME + "\" cannot be found."));
            return;
        }

        m_enterGameInterface = Activator.CreateInstance(m_enterGameType) as IEnterGame;
        if (m_enterGameInterface is null)
        {
            EngineLog.Exception(new TypeLoadException(
                "The enter-game hook type \"" + m_enterGameType.FullName + "\" does not implement " + nameof(IEnterGame) + "."));
        }
    }

    protected override void Update()
    {
        var machine = m_stateMachine;
        if (machine is null)
        {
            return;
        }

        try
        {
            machine.OnUpdate(Time.DeltaTime);
            if (!m_prepareEnterGame && machine.StateType == ResPatchStateType.StartGameState)
            {
                m_prepareEnterGame = true;
                StartFrameTask(CleanAndEnterGame());
            }
        }
        catch (Exception e)
        {
            RecordError(e);

            // Halt where it is: the view keeps its last text and nothing retries.
            m_stateMachine = null;
        }
    }

    protected override void OnDestroy() => Dispose();

    /// <summary>Ends the patch flow where it stands: its state machine (and what the states hold) is released.</summary>
    public void Dispose()
    {
        m_stateMachine?.Dispose();
        m_stateMachine = null;
    }

    /// <summary>Starts the leave-and-enter sequence at once (for outside callers).</summary>
    public void PrepareEnterGame()
    {
        m_prepareEnterGame = true;
        StartFrameTask(CleanAndEnterGame());
    }

    /// <summary>Calls the enter-game hook, when there is one.</summary>
    public void EnterGame() => m_enterGameInterface?.EnterGame();

    /// <summary>Starts the patch flow.</summary>
    public void OnStart()
    {
        Logger.Logger.Init();
        ResPatchEventSystem.Init();

        var context = new ResPatchContext { ResPatchWebRequestType = m_resPatchWebRequest };
        var tags = new DownloadedPackageTags(m_persistentDataPath);
        tags.Read();
        context.DownloadedPkgTags = tags;
        if (m_resPatchParametersProvider is not null
            && Activator.CreateInstance(m_resPatchParametersProvider) is IResPatchParametersProvider provider)
        {
            context.IsFileCheckStrictly = provider.GetParameters().IsFileCheckStrictly;
        }

        m_stateMachine = new ResPatchStateMachine();
        m_stateMachine.InitContext(context);
        try
        {
            m_stateMachine.ChangeState(ResPatchStateType.LoadResPatchSceneState);
        }
        catch (Exception e)
        {
            // The machine stays with the failed state current, so the flow goes no further.
            RecordError(e);
        }
    }

    /// <summary>Writes "patch_error_" + local time + ".log" with the current state, the message and the stack.</summary>
    public void RecordError(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var stateName = (m_stateMachine?.StateType ?? ResPatchStateType.None).ToString();
        var fileName = "patch_error_" + DateTime.Now.ToString("yyyy_M_d_HH_mm_ss", CultureInfo.InvariantCulture) + ".log";
        var content = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2}", stateName, exception.Message, exception.StackTrace);
        File.WriteAllText(Path.Combine(m_persistentDataPath, fileName), content);
        Logger.Logger.LogException(exception);
    }

    private IEnumerator CleanAndEnterGame()
    {
        yield return new WaitForSeconds(ENTER_GAME_DELAY);
        m_stateMachine?.Dispose();
        m_stateMachine = null;
        ResPatchEventSystem.DestroyInstance();
        ReclaimMemory();
        yield return new WaitForEndOfFrame();
        ReclaimMemory();
        EnterGame();
    }

    private static void ReclaimMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
