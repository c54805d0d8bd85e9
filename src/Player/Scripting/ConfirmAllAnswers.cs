using Brindle;
using Engine.Core;
using ResourcesPacker.Views;

namespace Player.Scripting;

/// <summary>
/// For scripted runs: answers every question of the start with confirm — the patch dialog's confirm
/// button and the launch screen's retry — the way a person would, through the same buttons.
/// </summary>
public sealed class ConfirmAllAnswers : Component
{
    /// <summary>Frames a question stays up before it is answered, so a retry does not hammer a server that is down.</summary>
    public const int ANSWER_AFTER_FRAMES = 30;

    private int m_shownFrames;

    /// <summary>Questions answered so far.</summary>
    public int Answered { get; private set; }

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

        if (++m_shownFrames < ANSWER_AFTER_FRAMES)
        {
            return;
        }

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
