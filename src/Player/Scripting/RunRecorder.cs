using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using Brindle.Logic;
using Engine.Core;
using Engine.Scenes;
using Engine.Storage;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;

namespace Player.Scripting;

/// <summary>
/// Follows the run as it goes — the patch states entered, the questions asked, whether the game's
/// creation entry ran — so a script can read on exit how far it got.
/// </summary>
public sealed class RunRecorder : Component
{
    private readonly List<string> m_states = new();
    private readonly List<string> m_questions = new();
    private readonly Action<ResPatchStateType, OperationType, EventParameter, EventParameter, EventParameter> m_onEvent;
    private readonly FrameSteps m_patchFrames = new();
    private readonly FrameSteps m_gameFrames = new();
    private ResPatchEventSystem? m_listening;
    private bool m_gameSeen;

    private readonly Action<ResPatchEventSystem> m_onBus;

    public RunRecorder()
    {
        m_onEvent = OnPatchEvent;
        m_onBus = Listen;
    }

    /// <summary>The last patch state entered, "None" before the flow starts.</summary>
    public ResPatchStateType LastPatchState { get; private set; }

    /// <summary>Patch states in the order they were entered.</summary>
    public IReadOnlyList<string> States => m_states;

    /// <summary>Questions the flow asked: the operation and its first parameter.</summary>
    public IReadOnlyList<string> Questions => m_questions;

    /// <summary>Failures the flow reported to the player (its error questions).</summary>
    public int Failures { get; private set; }

    /// <summary>True once the game's application type was bound and its proxy created (which runs the creation entry).</summary>
    public bool GameCreated => GameAppProxy.IsBound && FindFirstObjectByType<GameAppProxy>() is not null;

    /// <summary>Counts one frame's step time, as a patch frame while a patch flow runs, as a game frame once the game was created.</summary>
    public void RecordFrame(double milliseconds)
    {
        if (ResPatchEventSystem.Instance is not null)
        {
            m_patchFrames.Add(milliseconds);
        }
        else if (m_gameSeen || (m_gameSeen = GameCreated))
        {
            m_gameFrames.Add(milliseconds);
        }
    }

    /// <summary>The report a script reads: one JSON object.</summary>
    public string ToJson(int frames, int exitCode, int answered)
    {
        var scenes = new List<string>();
        var manager = Engine.Hosting.EngineRuntime.Current.Scenes;
        for (var i = 0; i < manager.SceneCount; i++)
        {
            scenes.Add(manager.GetSceneAt(i).Name);
        }

        return JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["lastPatchState"] = LastPatchState.ToString(),
            ["patchStates"] = m_states,
            ["questions"] = m_questions,
            ["questionsAnswered"] = answered,
            ["gameCreated"] = GameCreated,
            ["scenes"] = scenes,
            ["frames"] = frames,
            ["patchFrameSteps"] = m_patchFrames.Summary(),
            ["gameFrameSteps"] = m_gameFrames.Summary(),
            ["exitCode"] = exitCode,
        }, JsonFiles.Indented);
    }

    /// <summary>Writes the report atomically, so a script never reads half of one.</summary>
    public void Write(string path, int frames, int exitCode, int answered)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        File.WriteAllText(temp, ToJson(frames, exitCode, answered));
        File.Move(temp, full, overwrite: true);
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(GameObject);
        // The driver makes a new bus for each flow and enters the first state at once: listen from
        // the bus's creation so the first states are recorded too.
        ResPatchEventSystem.Created += m_onBus;
    }

    protected override void Update()
    {
        // A flow that started before this recorder existed.
        if (ResPatchEventSystem.Instance is { } bus)
        {
            Listen(bus);
        }
    }

    protected override void OnDestroy() => ResPatchEventSystem.Created -= m_onBus;

    private void Listen(ResPatchEventSystem bus)
    {
        if (bus != m_listening)
        {
            bus.RegisterEvent(m_onEvent);
            m_listening = bus;
        }
    }

    private void OnPatchEvent(ResPatchStateType state, OperationType op, EventParameter p1, EventParameter p2, EventParameter p3)
    {
        switch (op)
        {
            case OperationType.EnterState:
                LastPatchState = state;
                m_states.Add(state.ToString());
                break;
            case OperationType.HasError:
                Failures++;
                m_questions.Add(op + ":" + (p1.ValueType == ParameterType.StringType ? p1.StringValue : p1.LongValue.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                break;
            case OperationType.DownloadUpdateRes:
            case OperationType.DownloadMissRes:
            case OperationType.UpdateApp:
            case OperationType.DiskSpaceFull:
                m_questions.Add(op + ":" + (p1.ValueType == ParameterType.StringType ? p1.StringValue : p1.LongValue.ToString(System.Globalization.CultureInfo.InvariantCulture)));
                break;
        }
    }
}
