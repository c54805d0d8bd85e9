using System;
using System.Collections.Generic;
using Engine.Hosting;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines.States;

namespace ResourcesPacker.StateMachines;

/// <summary>Owns the nine patch states and the shared context; performs state changes and forwards the frame step.</summary>
public sealed class ResPatchStateMachine : IDisposable
{
    // Download state: how often its speed is refreshed and how much of its progress extraction takes.
    private const float DOWNLOAD_SPEED_REFRESH_INTERVAL = 0.5f;
    private const float DOWNLOAD_EXTRACT_PROGRESS_RATIO = 1f;

    // Insertion-ordered so disposal follows registration.
    private readonly List<IResPatchState> m_stateList = new(9);
    private readonly Dictionary<ResPatchStateType, IResPatchState> m_dicStates = new(9);
    private IResPatchState? m_currentState;

    /// <summary>Captures the engine's folders and registers all nine states.</summary>
    public ResPatchStateMachine()
    {
        var folders = EngineRuntime.Current.Folders;
        TemporaryCachePath = folders.TemporaryCachePath;
        StreamingAssetsPath = folders.PackageDataPath;
        PersistentDataPath = folders.PersistentDataPath;
        InitStates();
    }

    public string TemporaryCachePath { get; set; }

    /// <summary>The package data folder.</summary>
    public string StreamingAssetsPath { get; set; }

    /// <summary>The writable data folder.</summary>
    public string PersistentDataPath { get; set; }

    public ResPatchContext Context { get; set; } = new();

    /// <summary>The current state's type, or <see cref="ResPatchStateType.None"/>.</summary>
    public ResPatchStateType StateType => m_currentState?.StateType ?? ResPatchStateType.None;

    /// <summary>The current state, or null.</summary>
    public IResPatchState? CurrentState => m_currentState;

    /// <summary>Registers one new instance of each state, in a fixed order.</summary>
    public void InitStates()
    {
        m_stateList.Clear();
        m_dicStates.Clear();
        RegisterState(new ExtractLocalResState(this));
        RegisterState(new CheckResIntegrityState(this));
        RegisterState(new DiffResVersionState(this));
        RegisterState(new DownloadPatchResState(this, DOWNLOAD_SPEED_REFRESH_INTERVAL, DOWNLOAD_EXTRACT_PROGRESS_RATIO));
        RegisterState(new LoadResPatchSceneState(this));
        RegisterState(new ReadLocalResPatchCatalogState(this));
        RegisterState(new ReadRemoteVersionState(this));
        RegisterState(new StartGameState(this));
        RegisterState(new WriteNewResPatchCatalogState(this));
    }

    /// <summary>Adds a state under its type; a second state of the same type is ignored.</summary>
    public void RegisterState(IResPatchState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (m_dicStates.TryAdd(state.StateType, state))
        {
            m_stateList.Add(state);
        }
    }

    /// <summary>The registered state of a type, or null.</summary>
    public IResPatchState? GetState(ResPatchStateType type) => m_dicStates.GetValueOrDefault(type);

    /// <summary>The registered state of a type as its class, or null.</summary>
    public T? GetState<T>() where T : class, IResPatchState
    {
        foreach (var state in m_stateList)
        {
            if (state is T typed)
            {
                return typed;
            }
        }

        return null;
    }

    public void InitContext(ResPatchContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        Context = context;
    }

    /// <summary>Steps the current state.</summary>
    public void OnUpdate(float deltaTime) => m_currentState?.ExecuteState(deltaTime);

    /// <summary>
    /// Leaves the current state and enters <paramref name="type"/>. Re-entrant: a state may change again from
    /// its entry or frame step; the state made current last stays current and events arrive in call order.
    /// </summary>
    public void ChangeState(ResPatchStateType type)
    {
        var current = m_currentState;
        if (current is not null)
        {
            ResPatchEventSystem.Instance?.NotifyEvent(current.StateType, OperationType.ExistState);
            current.ExitState();
            m_currentState = null;
        }

        var next = GetState(type);
        m_currentState = next;
        if (next is null)
        {
            return;
        }

        ResPatchEventSystem.Instance?.NotifyEvent(next.StateType, OperationType.EnterState);
        next.EnterState();
    }

    public void GotoFirstState() => ChangeState(ResPatchStateType.LoadResPatchSceneState);

    /// <summary>Disposes every state and empties the registry; no exit and no event for the current state.</summary>
    public void Dispose()
    {
        foreach (var state in m_stateList)
        {
            state.Dispose();
        }

        m_stateList.Clear();
        m_dicStates.Clear();
        m_currentState = null;
    }
}
