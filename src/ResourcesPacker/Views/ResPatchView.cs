/*
 * Turns patch events into what the player sees while resources are checked, downloaded and
 * unpacked. Awake registers OnEventNotification with the event system and OnDestroy takes it off
 * again; in between, each event goes through one switch to a state text, a progress value, a
 * version line or a dialog question. Questions carry the flow's answer callback into the dialog's
 * buttons, so the flow hears back only when a button is clicked. The download fields are shared
 * with the progress half of the class, which needs the download state to be entered first so that
 * bytes and time start from a fresh baseline.
 */
using System;
using System.Collections.Generic;
using Engine.Core;
using Engine.Hosting;
using Engine.UI;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;

namespace ResourcesPacker.Views;

/// <summary>
/// The patch scene's view: listens to the patch events and shows them as a progress bar with a
/// percentage, an information line, the two version lines and the dialog's questions.
/// </summary>
public sealed partial class ResPatchView : Component
{
    /// <summary>How many speed samples the shown speed averages.</summary>
    public const int SPEED_BUFFER_COUNT = 10;

    /// <summary>Stored-settings key of the app version shown.</summary>
    public const string APP_VERSION_KEY = "AppVersion";

    /// <summary>Stored-settings key of the resource version shown.</summary>
    public const string RES_VERSION_KEY = "ResVersion";

    /// <summary>
    /// Oldest sample first: once SPEED_BUFFER_COUNT samples are held, the progress code drops index
    /// 0 before adding, so the list never outgrows this capacity.
    /// </summary>
    private readonly List<long> m_speedBuffer = new(SPEED_BUFFER_COUNT);

    // Set by the scene file.
#pragma warning disable CS0649
    [Serialized]
    private Text? m_appVersionText;

    [Serialized]
    private Text? m_resVersionText;

    [Serialized]
    private Image? m_progressImage;

    [Serialized]
    private Text? m_progressText;

    [Serialized]
    private Text? m_patchInfoText;

    [Serialized]
    private ResPatchDialog? m_dialog;

    [Serialized]
    private ResPatchTips? m_tips;
#pragma warning restore CS0649

    /// <summary>
    /// SetProgress compares against this and skips equal values. It starts at 0, so a first
    /// progress of 0 writes nothing.
    /// </summary>
    private float m_oldProgressValue;
    /// <summary>
    /// Byte count of the last download event; the next event's count minus this one gives the bytes
    /// of a speed sample.
    /// </summary>
    private long m_downloadedSize;
    /// <summary>
    /// Realtime seconds of the last speed sample. It moves only when time has passed, so two events
    /// in one instant do not divide by zero.
    /// </summary>
    private float m_downloadTimeRecord;
    /// <summary>
    /// The total that m_totalSizeInfo was formatted from; the text is rebuilt only when the total
    /// changes or the text is still empty.
    /// </summary>
    private long m_totalSize;
    private string m_totalSizeInfo = string.Empty;
    private string m_downloadSizeInfo = string.Empty;
    /// <summary>
    /// Keeps the delegate given to RegisterEvent so that OnDestroy can hand the same one back.
    /// </summary>
    private Action<ResPatchStateType, OperationType, EventParameter, EventParameter, EventParameter>? m_listener;

    /// <summary>The dialog the questions go to.</summary>
    public ResPatchDialog? Dialog => m_dialog;

    /// <summary>The text table.</summary>
    public ResPatchTips? Tips => m_tips;

    /// <summary>What the information line shows.</summary>
    public string InfoText => m_patchInfoText?.Value ?? string.Empty;

    /// <summary>The mean of the speed samples, bytes per second.</summary>
    public long Speed => MeanSpeed();

    /// <summary>The text of a key in the table (the key itself when there is none).</summary>
    public string GetTips(string key) => m_tips is not null ? m_tips.GetTips(key) : key;

    /// <summary>Renders one patch event.</summary>
    public void OnEventNotification(ResPatchStateType stateType, OperationType opType, EventParameter p1, EventParameter p2, EventParameter p3)
    {
        // The operation decides which parameters are read and as what type; one without a case
        // changes nothing.
        switch (opType)
        {
            case OperationType.EnterState:
                OnEnterState(stateType);
                break;
            case OperationType.SetAppVersion:
                SetVersion(m_appVersionText, APP_VERSION_KEY, p1.StringValue);
                break;
            case OperationType.SetResVersion:
                SetVersion(m_resVersionText, RES_VERSION_KEY, p1.StringValue);
                break;
            case OperationType.DiskSpaceFull:
                // The size is formatted before it goes into the text, so 1572864 bytes read
                // "1.5MB". The only button ends the application.
                m_dialog?.ShowWithConfirmBtn(FormatTips(GetTips(TipsDefine.DISK_FULL_TIPS), FormatSizeOneDecimal(p1.LongValue)), Quit);
                break;
            case OperationType.ProgressChanged:
                SetProgress(p1.FloatValue);
                break;
            case OperationType.HasError:
                ShowError(stateType, p1.StringValue ?? string.Empty, p2.AlterActionValue);
                break;
            case OperationType.UpdateApp:
            {
                var url = p1.StringValue;
                m_dialog?.ShowWithConfirmBtn(GetTips(TipsDefine.UPDATE_APP), () =>
                {
                    // Without a URL the confirm button only closes the dialog, which hides itself
                    // before calling back.
                    if (!string.IsNullOrEmpty(url))
                    {
                        EngineRuntime.Current.Services.UrlLauncher.Open(url);
                    }
                });
                break;
            }

            case OperationType.DownloadUpdateRes:
                AskDownload(TipsDefine.DOWNLOAD_ALERT_TIPS, p1.LongValue, p2.AlterActionValue);
                break;
            case OperationType.DownloadMissRes:
                AskDownload(TipsDefine.DOWNLOAD_MISS_FILE_ALERT_TIPS, p1.LongValue, p2.AlterActionValue);
                break;
            case OperationType.DownloadProgressChanged:
                OnDownloadProgress(p1.LongValue, p2.LongValue);
                break;
            case OperationType.ExtractAfterDownloaded:
                // Reset comes first because it also clears the information line.
                ResetView();
                SetInfo(GetTips(TipsDefine.EXTRACT_DOWNLOAD_FILES));
                break;
            case OperationType.Restart:
            {
                var answer = p2.AlterActionValue;
                // The event's own text is shown as it comes, without a lookup in the table.
                m_dialog?.ShowWithConfirmBtn(p1.StringValue ?? string.Empty, () => answer?.Invoke(AlertResultType.Confirm));
                break;
            }
        }
    }

    protected override void Awake()
    {
        m_listener = OnEventNotification;
        ResPatchEventSystem.Instance?.RegisterEvent(m_listener);
        // The table adds its default texts in its own Awake, so its object has to be active; a key
        // without text is shown as the key itself.
        m_tips?.GameObject.SetActive(true);
        ResetView();
    }

    protected override void OnDestroy() => ResPatchEventSystem.Instance?.UnregisterEvent(m_listener);

    /// <summary>
    /// A state without a case leaves the view as the previous one left it.
    /// </summary>
    private void OnEnterState(ResPatchStateType state)
    {
        switch (state)
        {
            case ResPatchStateType.ExtractLocalResState:
                SetInfo(GetTips(TipsDefine.RELEASE_LOCAL_RES));
                break;
            case ResPatchStateType.ReadLocalResPatchCatalogState:
                ResetView();
                SetProgress(1f);
                SetInfo(GetTips(TipsDefine.DATA_PREPARE));
                break;
            case ResPatchStateType.ReadRemoteVersionState:
                ResetView();
                SetInfo(GetTips(TipsDefine.READ_REMOTE_VERSION));
                break;
            case ResPatchStateType.DiffResVersionState:
                ResetView();
                SetProgress(1f);
                SetInfo(GetTips(TipsDefine.DIFF_RES_VERSION));
                break;
            case ResPatchStateType.DownloadPatchResState:
                ResetView();
                // Baseline for the first speed sample: 1048576 bytes arriving 0.5 s after this
                // point give 2097152 bytes per second. Left at the values of an earlier download,
                // the first sample would mix the two.
                m_downloadedSize = 0;
                m_downloadTimeRecord = Now();
                SetInfo(GetTips(TipsDefine.DATA_PREPARE));
                break;
            case ResPatchStateType.CheckResIntegrityState:
                ResetView();
                SetInfo(GetTips(TipsDefine.CHECK_RES_INTEGRITY));
                break;
        }
    }

    /// <summary>
    /// Only the extraction error shows the message passed in; the two network states use table
    /// texts and offer a cancel. For other states no dialog opens and the answer is not called.
    /// </summary>
    private void ShowError(ResPatchStateType state, string message, Action<AlertResultType>? answer)
    {
        switch (state)
        {
            case ResPatchStateType.ExtractLocalResState:
                m_dialog?.ShowWithConfirmBtn(message, () => answer?.Invoke(AlertResultType.Confirm));
                break;
            case ResPatchStateType.ReadRemoteVersionState:
                AskRetry(TipsDefine.RETRY_TIPS, answer);
                break;
            case ResPatchStateType.DownloadPatchResState:
                AskRetry(TipsDefine.DOWNLOAD_FAILED_TIPS, answer);
                break;
        }
    }

    /// <summary>
    /// Both buttons reach the same callback and differ only in the result passed; a null callback
    /// just closes the dialog.
    /// </summary>
    private void AskRetry(string key, Action<AlertResultType>? answer) =>
        m_dialog?.ShowWithAllButtons(GetTips(key), () => answer?.Invoke(AlertResultType.Confirm), () => answer?.Invoke(AlertResultType.Cancel));

    // Nothing is downloaded yet when the question opens: the bar is empty, however long the size check before it took
    // (a check that spans a frame leaves its 100 % behind, one that does not leaves the bar empty).
    private void AskDownload(string key, long bytes, Action<AlertResultType>? answer)
    {
        ResetView();
        m_dialog?.ShowWithAllButtons(
            FormatTips(GetTips(key), FormatSizeOneDecimal(bytes)),
            () => answer?.Invoke(AlertResultType.Confirm),
            () => answer?.Invoke(AlertResultType.Cancel));
    }

    private static void SetVersion(Text? line, string key, string? version)
    {
        if (line is not null)
        {
            line.Value = version ?? string.Empty;
        }

        // Saved at once: the game reads these after the patch flow, and a crash must not lose them.
        var settings = EngineRuntime.Current.Settings;
        // Null removes the stored key, while an empty version is stored as such; the line on
        // screen is blank in both cases.
        if (version is null)
        {
            settings.DeleteKey(key);
        }
        else
        {
            settings.SetString(key, version);
        }

        settings.Save();
    }

    private void SetInfo(string text)
    {
        if (m_patchInfoText is not null)
        {
            m_patchInfoText.Value = text;
        }
    }

    private static void Quit() => EngineRuntime.Current.Services.Lifetime.Quit(0);

    private static float Now() => EngineRuntime.Current.Time.RealtimeSinceStartup;
}
