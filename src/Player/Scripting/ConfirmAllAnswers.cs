using Brindle;
using Engine.Core;
using ResourcesPacker.Views;

namespace Player.Scripting;

/// <summary>
/// For scripted runs: answers every question of the start with confirm — the patch dialog's confirm
/// button and the launch screen's retry — the way a person would, through the same buttons. A failure
/// retried <see cref="MAX_FAILED_TRIES"/> times is not answered again: the run gives up.
/// </summary>
public sealed class ConfirmAllAnswers : Component
{
    /// <summary>Frames a question stays up before it is answered, so a retry does not hammer a server that is down.</summary>
    public const int ANSWER_AFTER_FRAMES = 30;

    /// <summary>Failures (the settings popup, the patch flow's error questions) retried before the run gives up.</summary>
    public const int MAX_FAILED_TRIES = 10;

    private int m_shownFrames;
    private int m_failuresAnswered;

    /// <summary>Questions answered so far.</summary>
    public int Answered { get; private set; }

    /// <summary>Failures reported so far by the patch flow; set by the run that owns these answers.</summary>
    public RunRecorder? Recorder { get; set; }

    /// <summary>True once a failure came back after <see cref="MAX_FAILED_TRIES"/> retries; it stays unanswered.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Retries of failures answered so far.</summary>
    public int FailedTries { get; private set; }

    protected override void Update()
    {
        var dialog = FindFirstObjectByType<ResPatchDialog>();
        var presenter = FindFirstObjectByType<LogoPresenterUI>();
        var dialogUp = dialog is { IsShown: true };
        var popupUp = presenter is { IsPopupShown: true };
        if (!dialogUp && !popupUp)
        {
            m_shownFrames = 0;
            return;
        }

        if (GaveUp || ++m_shownFrames < ANSWER_AFTER_FRAMES)
        {
            return;
        }

        // The settings popup only asks to retry a failed request; the dialog asks after an error when
        // the flow reported one since the last answer.
        var failures = Recorder?.Failures ?? 0;
        if (!dialogUp || failures > m_failuresAnswered)
        {
            if (FailedTries == MAX_FAILED_TRIES)
            {
                GaveUp = true;
                return;
            }

            FailedTries++;
        }

        m_failuresAnswered = failures;
        m_shownFrames = 0;
        Answered++;
        if (dialogUp)
        {
            dialog!.OnClickConfirm();
        }
        else
        {
            presenter!.OnClickBtnOne();
        }
    }
}
