using System;
using System.IO;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;

namespace Player.Hosting;

/// <summary>
/// What a run adds for scripts and reports: the road recorder, the confirm-everything answers, a road
/// script with its own pointer.
/// </summary>
public sealed class RoadRun
{
    private readonly EngineRuntime m_runtime;
    private readonly PlayerOptions m_options;
    private readonly RoadRecorder m_recorder;
    private readonly RoadAnswers? m_answers;
    private readonly RoadScriptRunner? m_script;

    private RoadRun(EngineRuntime runtime, PlayerOptions options, RoadRecorder recorder, RoadAnswers? answers, RoadScriptRunner? script)
    {
        m_runtime = runtime;
        m_options = options;
        m_recorder = recorder;
        m_answers = answers;
        m_script = script;
    }

    public RoadRecorder Recorder => m_recorder;

    /// <summary>Sets the run up on a runtime whose UI exists; with a script its pointer replaces the mouse.</summary>
    public static RoadRun Attach(EngineRuntime runtime, PlayerOptions options, RoadScript? script, Action<string>? screenshot, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(options);
        runtime.MakeCurrent();
        var host = new GameObject("~Road") { IsHidden = true };
        Engine.Core.Object.DontDestroyOnLoad(host);
        var recorder = host.AddComponent<RoadRecorder>();
        var answers = options.ConfirmAll ? host.AddComponent<RoadAnswers>() : null;
        RoadScriptRunner? runner = null;
        if (script is not null)
        {
            var pointer = new ManualPointerInput();
            UISystem.For(runtime).UsePointer(pointer);
            runner = new RoadScriptRunner(script, runtime, pointer, screenshot, stdout);
        }

        return new RoadRun(runtime, options, recorder, answers, runner);
    }

    /// <summary>Runs before each frame; false when the script is over and the run should end.</summary>
    public bool BeforeFrame()
    {
        if (m_script is null)
        {
            return true;
        }

        if (m_script.IsDone)
        {
            return false;
        }

        m_script.BeforeFrame();
        return !(m_script.IsDone && m_script.Failure is not null);
    }

    /// <summary>Writes the report and answers the exit code: a failed script wins over a clean end.</summary>
    public int Finish(int frames, int exitCode, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        if (m_script is { Failure: { } failure })
        {
            stderr.WriteLine("Player: script failed: " + failure);
            exitCode = exitCode == PlayerApp.EXIT_OK ? PlayerApp.EXIT_SCRIPT_FAILED : exitCode;
        }
        else if (m_script is { IsDone: false })
        {
            stderr.WriteLine($"Player: the run ended before the script did ({m_script.StepsDone} steps done).");
            exitCode = exitCode == PlayerApp.EXIT_OK ? PlayerApp.EXIT_SCRIPT_FAILED : exitCode;
        }

        stdout.WriteLine($"Player: road reached {m_recorder.LastPatchState}, game created: {(m_recorder.GameCreated ? "yes" : "no")}");
        if (m_options.ReportPath is { } path)
        {
            try
            {
                m_recorder.Write(path, frames, exitCode, m_answers?.Answered ?? 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"Player: cannot write the report '{path}': {e.Message}");
            }
        }

        return exitCode;
    }
}
