using System;
using System.IO;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Player.Hosting;

namespace Player.Scripting;

/// <summary>
/// What a run adds for scripts and reports, as an observer of the host's frames: the run recorder,
/// the confirm-everything answers, a player script with its own pointer. It ends the run when the
/// script is over.
/// </summary>
public sealed class ScriptedRun : IFrameObserver
{
    private readonly PlayerOptions m_options;
    private readonly RunRecorder m_recorder;
    private readonly ConfirmAllAnswers? m_answers;
    private readonly PlayerScriptRunner? m_script;

    private ScriptedRun(PlayerOptions options, RunRecorder recorder, ConfirmAllAnswers? answers, PlayerScriptRunner? script)
    {
        m_options = options;
        m_recorder = recorder;
        m_answers = answers;
        m_script = script;
    }

    public RunRecorder Recorder => m_recorder;

    /// <summary>Sets the run up on a host whose UI exists and observes its frames; with a script its pointer replaces the mouse.</summary>
    public static ScriptedRun Attach(EngineHost host, PlayerOptions options, PlayerScript? script, Action<string>? screenshot, int maxWaitFrames, TextWriter stdout)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        var runtime = host.Runtime;
        runtime.MakeCurrent();
        var holder = new GameObject("~ScriptedRun") { IsHidden = true };
        Engine.Core.Object.DontDestroyOnLoad(holder);
        var recorder = holder.AddComponent<RunRecorder>();
        var answers = options.ConfirmAll ? holder.AddComponent<ConfirmAllAnswers>() : null;
        if (answers is not null)
        {
            answers.Recorder = recorder;
        }

        PlayerScriptRunner? runner = null;
        if (script is not null)
        {
            var pointer = new ManualPointerInput();
            UISystem.For(runtime).UsePointer(pointer);
            runner = new PlayerScriptRunner(script, runtime, pointer, screenshot, stdout) { MaxWaitFrames = maxWaitFrames };
        }

        var run = new ScriptedRun(options, recorder, answers, runner);
        host.AddObserver(run);
        return run;
    }

    /// <summary>Plays the script's steps for the coming frame; a failed step ends the run.</summary>
    public void BeforeFrame(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (m_script is null || m_script.IsDone)
        {
            return;
        }

        m_script.BeforeFrame();
        if (m_script is { IsDone: true, Failure: not null })
        {
            host.RequestStop();
        }
    }

    /// <summary>Counts the frame's step time; the frame after the script's last step ends the run.</summary>
    public void AfterFrame(EngineHost host, TimeSpan step)
    {
        ArgumentNullException.ThrowIfNull(host);
        m_recorder.RecordFrame(step.TotalMilliseconds);
        if (m_script is { IsDone: true } || m_answers is { GaveUp: true })
        {
            host.RequestStop();
        }
    }

    /// <summary>
    /// Writes the report and answers the exit code: giving up on a failure, then a failed script, win
    /// over a clean end; an unattended run (answers, no script) that ends without the game fails too.
    /// </summary>
    public int Finish(int frames, int exitCode, string? lastFailure, TextWriter stdout, TextWriter stderr)
    {
        ArgumentNullException.ThrowIfNull(stdout);
        ArgumentNullException.ThrowIfNull(stderr);
        var because = lastFailure is null ? string.Empty : ": " + lastFailure;
        if (m_answers is { GaveUp: true } && exitCode == PlayerApp.EXIT_OK)
        {
            stderr.WriteLine($"Player: gave up after {m_answers.FailedTries} retries of a failure; the game was not reached{because}");
            exitCode = PlayerApp.EXIT_GAME_NOT_REACHED;
        }
        else if (m_script is { Failure: { } failure })
        {
            stderr.WriteLine("Player: script failed: " + failure);
            exitCode = exitCode == PlayerApp.EXIT_OK ? PlayerApp.EXIT_SCRIPT_FAILED : exitCode;
        }
        else if (m_script is { IsDone: false })
        {
            stderr.WriteLine($"Player: the run ended before the script did ({m_script.StepsDone} steps done).");
            exitCode = exitCode == PlayerApp.EXIT_OK ? PlayerApp.EXIT_SCRIPT_FAILED : exitCode;
        }
        else if (m_answers is not null && m_script is null && m_options.TextShots.Count == 0 && !m_options.Sample && !m_recorder.GameCreated && exitCode == PlayerApp.EXIT_OK)
        {
            stderr.WriteLine($"Player: the run ended before the game started (last patch state {m_recorder.LastPatchState}){because}");
            exitCode = PlayerApp.EXIT_GAME_NOT_REACHED;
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
