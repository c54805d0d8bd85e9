using System.Collections;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;
using Engine.Logging;
using Engine.Tasks;
using Engine.UI;
using ResourcesPacker.Managers;

namespace Brindle;

/// <summary>
/// The launch scene's start-up screens: the logo (or the channel's logo) and the advice screen,
/// each faded in, held and faded out while the patch driver asks the settings server what to do;
/// a retry popup when that fails; gone once the driver has acted on the answer.
/// </summary>
public sealed partial class LogoPresenterUI : Component
{
    /// <summary>The channel whose own logo replaces the default one.</summary>
    public const int CHANNEL_WITH_OWN_LOGO = 10000;

    /// <summary>How long the login tips show before the driver is asked to decide.</summary>
    public const float LOGIN_TIPS_SECONDS = 0.5f;

    // Set by the scene file.
#pragma warning disable CS0649
    // The launch scene names these fields as they stand.
#pragma warning disable IDE1006
    [Serialized]
    private Image? rootImage;
#pragma warning restore IDE1006

    [Serialized]
    private CanvasGroup? m_goLogo;

    [Serialized]
    private CanvasGroup? m_goChannelLogo;

    [Serialized]
    private CanvasGroup? m_goAdvice;

    [Serialized]
    private GameObject? m_goLoginTips;

    [Serialized]
    private ResPatchMain? m_resPatchMain;

    [Serialized]
    private GameObject? m_popupUi;

    [Serialized]
    private Text? m_tmProContent;
#pragma warning restore CS0649

    [Serialized]
    private float m_fadeInDuration = 0.5f;

    [Serialized]
    private float m_presentationDuration = 1f;

    [Serialized]
    private float m_fadeOutDuration = 0.5f;

    private readonly List<CanvasGroup> m_screens = new(2);
    private float m_currentTimer;
    private int m_currentScreenIndex;
    private PresenterState m_currentState;
    private CanvasGroup? m_currentScreen;
#pragma warning disable IDE1006
    private float progress;
#pragma warning restore IDE1006
    private bool m_canCheckSetting;

    /// <summary>Where a screen is in its fade.</summary>
    public enum PresenterState
    {
        FadeIn = 0,
        Present = 1,
        FadeOut = 2,
        End = 3,
    }

    public PresenterState CurrentState => m_currentState;

    /// <summary>The screens in the order shown.</summary>
    public IReadOnlyList<CanvasGroup> Screens => m_screens;

    public CanvasGroup? CurrentScreen => m_currentScreen;

    /// <summary>Share of the current state's duration that has passed.</summary>
    public float Progress => progress;

    protected override void Awake()
    {
        // From here on the engine log keeps exceptions only, for the whole run.
        EngineRuntime.Current.Log.FilterLevel = LogLevel.Exception;
        SetUp();
    }

    protected override void Update()
    {
        m_currentTimer += Engine.Loop.Time.DeltaTime;
        if (m_currentState != PresenterState.End)
        {
            Step();
        }

        if (m_canCheckSetting)
        {
            m_canCheckSetting = false;
            m_resPatchMain?.ReqSetting();
        }
    }

    private void SetUp()
    {
        // A channel logo missing from the scene falls back to the default one.
        var logo = getChannel() == CHANNEL_WITH_OWN_LOGO && m_goChannelLogo is not null ? m_goChannelLogo : m_goLogo;
        m_screens.Clear();
        foreach (var screen in new[] { logo, m_goAdvice })
        {
            if (screen is not null)
            {
                m_screens.Add(screen);
            }
        }

        foreach (var group in new[] { m_goLogo, m_goChannelLogo, m_goAdvice })
        {
            if (group is not null)
            {
                group.Alpha = 0f;
            }
        }

        m_currentScreenIndex = 0;
        m_currentState = PresenterState.FadeIn;
        m_currentTimer = 0f;
        m_currentScreen = m_screens.Count > 0 ? m_screens[0] : null;
        if (m_resPatchMain is not null)
        {
            m_resPatchMain.PresenterUICallBack = ResPacthMainCallback;
        }
    }

    private void Step()
    {
        switch (m_currentState)
        {
            case PresenterState.FadeIn:
                progress = Share(m_fadeInDuration);
                SetAlpha(System.MathF.Min(progress, 1f));
                if (progress >= 1f)
                {
                    m_currentTimer = 0f;
                    m_currentState = PresenterState.Present;
                    m_canCheckSetting = true;
                }

                break;
            case PresenterState.Present:
                progress = Share(m_presentationDuration);
                if (progress >= 1f)
                {
                    m_currentState = PresenterState.FadeOut;
                    m_currentTimer = 0f;
                }

                break;
            case PresenterState.FadeOut:
                progress = Share(m_fadeOutDuration);
                SetAlpha(System.MathF.Max(1f - progress, 0f));
                if (progress >= 1f)
                {
                    NextScreen();
                }

                break;
        }
    }

    // A duration of 0 or less is over at once (and never divides into NaN).
    private float Share(float duration) => duration > 0f ? m_currentTimer / duration : 1f;

    private void SetAlpha(float alpha)
    {
        if (m_currentScreen is not null)
        {
            m_currentScreen.Alpha = alpha;
        }
    }

    private void NextScreen()
    {
        SetAlpha(0f);
        if (m_currentScreenIndex + 1 < m_screens.Count)
        {
            m_currentScreenIndex++;
            m_currentScreen = m_screens[m_currentScreenIndex];
            m_currentState = PresenterState.FadeIn;
        }
        else
        {
            StartFrameTask(EndTask());
        }

        m_currentTimer = 0f;
    }

    private IEnumerator EndTask()
    {
        m_currentState = PresenterState.End;
        if (rootImage is not null)
        {
            rootImage.Enabled = false;
        }

        m_goLoginTips?.SetActive(true);
        yield return new WaitForSeconds(LOGIN_TIPS_SECONDS);
        m_resPatchMain?.CheckSetting();
    }
}
