/*
 * Drives the patch scene with events and checks the view's text, its widgets and the draw calls
 * that a headless renderer records. Load brings in the scene from one content folder; a test then
 * sends events through Bus and steps the host where it needs a drawn frame or passing time. Widget
 * values can be read straight after an event, but drawn text only after a step. The event system
 * is one static instance, so the constructor initialises it, Dispose destroys it, and the class
 * sits in a collection that does not run in parallel.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Engine.Core;
using EngineObject = Engine.Core.Object;
using Engine.Native;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;
using ResourcesPacker.Managers;
using ResourcesPacker.StateMachines;
using ResourcesPacker.Views;
using Tests.Shared;

namespace ResourcesPacker.Tests.Views;

// The authored patch scene, loaded through the scene format and driven by patch events; asserts on what is drawn.
[Collection(nameof(PatchEventBusCollection))]
public sealed class PatchSceneViewTests : IDisposable
{
    /// <summary>
    /// Relative to a content folder: ContentSceneSource joins it to the "v1" or "v2" folder, so the
    /// same path loads a different scene for each version.
    /// </summary>
    private const string PATCH_SCENE = "Assets/ResPackerConfigurations/ResPatchScene.scene";

    private readonly PatchHost m_host = new();
    /// <summary>
    /// The widths of 1000 and 250 pixels expected of the progress bar hold at this size; another
    /// size would need other numbers.
    /// </summary>
    private readonly HeadlessRenderer m_renderer = new(1280, 720);

    /// <summary>
    /// xUnit builds a new instance for each test case, so bus, host and renderer last for one
    /// theory row. The field initialisers have run by now, so the host's runtime is there to take
    /// the renderer.
    /// </summary>
    public PatchSceneViewTests()
    {
        ResPatchEventSystem.Init();
        UISystem.For(m_host.Runtime).UseRenderer(m_renderer);
    }

    /// <summary>
    /// Not null only between Init in the constructor and DestroyInstance in Dispose.
    /// </summary>
    private static ResPatchEventSystem Bus => ResPatchEventSystem.Instance!;

    [Theory]
    [InlineData("v1", "1.0.0", "正在检查资源完整性...")]
    [InlineData("v2", "2.0.0", "正在校验资源完整性，请稍候...")]
    public void Scene_holds_its_version_and_its_text_table(string version, string sceneVersion, string integrityText)
    {
        var view = Load(version);
        Assert.Equal(sceneVersion, EngineObject.FindFirstObjectByType<ResPatchViewConfig>()!.Version);
        Bus.NotifyEvent(ResPatchStateType.CheckResIntegrityState, OperationType.EnterState);
        // The text changes within the event call itself; the step after it is needed only to get
        // the text drawn.
        Assert.Equal(integrityText, view.InfoText);
        m_host.Host.Step();
        Assert.Contains(integrityText, DrawnTexts(), StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty percent stands for a reset bar, which shows no number. The last row expects both
    /// starting values back: that step changes neither the line nor the bar.
    /// </summary>
    [Theory]
    [InlineData(ResPatchStateType.ExtractLocalResState, OperationType.EnterState, "正在解压本地资源，此过程不消耗任何流量", "40%")]
    [InlineData(ResPatchStateType.ReadLocalResPatchCatalogState, OperationType.EnterState, "数据准备中...", "100%")]
    [InlineData(ResPatchStateType.ReadRemoteVersionState, OperationType.EnterState, "正在获取服务器信息...", "")]
    [InlineData(ResPatchStateType.DiffResVersionState, OperationType.EnterState, "正在对比资源版本信息...", "100%")]
    [InlineData(ResPatchStateType.CheckResIntegrityState, OperationType.EnterState, "正在检查资源完整性...", "")]
    [InlineData(ResPatchStateType.DownloadPatchResState, OperationType.ExtractAfterDownloaded, "正在准备资源...", "")]
    [InlineData(ResPatchStateType.WriteNewResPatchCatalogState, OperationType.EnterState, "下载中", "40%")]
    public void Each_step_has_its_line_and_bar(ResPatchStateType state, OperationType op, string line, string percent)
    {
        // From a bar at 40% and a line of its own: some steps reset the bar, some fill it, the rest keep it.
        var view = Load("v1");
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(0.4));
        // Written straight to the widget, past the view. InfoText has to give this value back for
        // the row whose step sets no line.
        Find("Info").GetComponent<Text>()!.Value = "下载中";
        Bus.NotifyEvent(state, op);
        Assert.Equal(line, view.InfoText);
        Assert.Equal(percent, Find("Percent").GetComponent<Text>()!.Value);
    }

    [Fact]
    public void App_update_restart_and_failed_downloads_ask_through_the_dialog()
    {
        var view = Load("v1");
        var browser = new RecordingUrlLauncher();
        // Swapped in before the first confirm, so the address lands in a list and no browser
        // starts.
        m_host.Runtime.Services.UrlLauncher = browser;
        Bus.NotifyEvent(ResPatchStateType.ReadRemoteVersionState, OperationType.UpdateApp, new EventParameter("https://example.com/app"));
        Assert.Equal("当前版本过低，需要更新最新版本", view.Dialog!.Content);
        Assert.False(view.Dialog.HasCancelButton);
        view.Dialog.OnClickConfirm();
        Assert.Equal(["https://example.com/app"], browser.Opened);
        Bus.NotifyEvent(ResPatchStateType.ReadRemoteVersionState, OperationType.UpdateApp, new EventParameter(string.Empty));
        view.Dialog.OnClickConfirm();
        // Confirming an update with an empty address opens nothing, so the recorder still holds
        // just the first one.
        Assert.Single(browser.Opened);

        AlertResultType? answer = null;
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.HasError, new EventParameter("3 files"), new EventParameter(r => answer = r));
        // The question is the fixed text of this state; the "3 files" passed with the event does
        // not appear in it.
        Assert.Equal("部分文件下载失败，是否重试?", view.Dialog.Content);
        Assert.True(view.Dialog.HasCancelButton);
        view.Dialog.OnClickConfirm();
        Assert.Equal(AlertResultType.Confirm, answer);

        // Cleared so that the Confirm from the previous question cannot satisfy the next assert.
        answer = null;
        Bus.NotifyEvent(ResPatchStateType.None, OperationType.Restart, new EventParameter("资源已更新，请重启"), new EventParameter(r => answer = r));
        // Unlike the download error, a restart shows the text sent with the event and offers no
        // way to cancel.
        Assert.Equal("资源已更新，请重启", view.Dialog.Content);
        Assert.False(view.Dialog.HasCancelButton);
        view.Dialog.OnClickConfirm();
        Assert.Equal(AlertResultType.Confirm, answer);

        // A state without an error question leaves the dialog closed.
        Bus.NotifyEvent(ResPatchStateType.CheckResIntegrityState, OperationType.HasError, new EventParameter("x"), new EventParameter(r => answer = r));
        Assert.False(view.Dialog.IsShown);
    }

    [Fact]
    public void Download_question_shows_the_size_and_its_buttons_answer_the_flow()
    {
        Load("v1");
        AlertResultType? answer = null;
        // Worked out in long from left to right: 5,242,880 / 2 = 2,621,440 bytes, which the
        // question shows as 2.5MB.
        Bus.NotifyEvent(ResPatchStateType.DiffResVersionState, OperationType.DownloadUpdateRes, new EventParameter(5L * 1024 * 1024 / 2), new EventParameter(r => answer = r));
        m_host.Host.Step();
        Assert.Contains("有新资源需要更新，本次需要下载大约2.5MB数据。", DrawnTexts(), StringComparison.Ordinal);
        Assert.Contains("取消", DrawnTexts(), StringComparison.Ordinal);

        Click("Dialog/Confirm");
        Assert.Equal(AlertResultType.Confirm, answer);
        // The answer has already arrived with the click; this step redraws the frame so that the
        // closed dialog is gone from the draw calls.
        m_host.Host.Step();
        Assert.DoesNotContain("有新资源", DrawnTexts(), StringComparison.Ordinal);

        // 512 is below 1024, so the size stays in bytes and still carries one decimal: 512.0B.
        Bus.NotifyEvent(ResPatchStateType.DiffResVersionState, OperationType.DownloadMissRes, new EventParameter(512L), new EventParameter(r => answer = r));
        m_host.Host.Step();
        Assert.Contains("本地资源有部分丢失，需要下载丢失资源，本次需要下载大约512.0B数据。", DrawnTexts(), StringComparison.Ordinal);
        Click("Dialog/Cancel");
        Assert.Equal(AlertResultType.Cancel, answer);
    }

    // The download state's size check reports its progress each frame it runs, then 100 %, then asks; a check done
    // before the first frame reports only the 100 %. Either way the question opens over an empty bar.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Download_question_opens_over_an_empty_bar_however_long_the_size_check_took(bool checkSpannedFrames)
    {
        Load("v1");
        Bus.NotifyEvent(ResPatchStateType.DiffResVersionState, OperationType.EnterState);
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.EnterState);
        if (checkSpannedFrames)
        {
            // One progress event and one step stand for a check that lasted a frame; without them
            // the bar jumps straight to 100%.
            Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(0.0));
            m_host.Host.Step();
        }

        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(1.0));
        // The event before this filled the bar, so opening the question is what must empty it. The
        // answer is ignored, as only the opened dialog is looked at.
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.DownloadUpdateRes, new EventParameter(2048L), new EventParameter(static _ => { }));
        m_host.Host.Step();

        Assert.Contains("有新资源需要更新，本次需要下载大约2.0KB数据。", DrawnTexts(), StringComparison.Ordinal);
        Assert.Equal(0f, Find("ProgressTrack/ProgressFill").GetComponent<Image>()!.FillAmount);
        Assert.DoesNotContain("100%", DrawnTexts(), StringComparison.Ordinal);
    }

    [Fact]
    public void Download_progress_fills_the_bar_and_tells_speed_time_left_and_sizes()
    {
        var view = Load("v1");
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.EnterState);
        Assert.Equal("数据准备中...", view.InfoText);

        // One second later a quarter of 4 MiB has arrived: 1 MiB/s, three seconds left.
        m_host.Host.Step(1f);
        // Speed is 1 MiB over the one second stepped since the state was entered; the 3 MiB still
        // missing at that speed give the three seconds.
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.DownloadProgressChanged, new EventParameter(1024L * 1024), new EventParameter(4L * 1024 * 1024));
        m_host.Host.Step();
        Assert.Equal("正在下载更新资源，速度1.00MB/s，剩余时间3秒, 1.00MB/4.00MB", view.InfoText);
        Assert.Contains("25%", DrawnTexts(), StringComparison.Ordinal);
        var fill = Find("ProgressTrack/ProgressFill").GetComponent<Image>()!;
        Assert.Equal(0.25f, fill.FillAmount, 3);
        // The bar is 1000 x 22 at 1280 x 720: the fill drawn is a quarter of the track drawn.
        var bars = m_renderer.Calls.Where(c => c.Kind == DrawCallKind.Mesh && Math.Abs(c.Bounds.Height - 22f) <= 1.5f).Select(c => c.Bounds.Width).ToList();
        // The height filter may let through other meshes about 22 pixels high, so the asserts ask
        // only that these widths occur, not that they are the whole list.
        Assert.Contains(bars, w => Math.Abs(w - 1000f) <= 1.5f);
        Assert.Contains(bars, w => Math.Abs(w - 250f) <= 1.5f);
    }

    [Fact]
    public void Download_numbers_stay_sane_at_their_edges()
    {
        var view = Load("v1");
        var percent = Find("Percent").GetComponent<Text>()!;
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.EnterState);

        // A download of nothing is done, not 0 of 0; an event in the same instant as the state entry
        // measures no speed: one hour left.
        Progress(0, 0);
        Assert.Equal("100%", percent.Value);
        Assert.Equal(1f, Find("ProgressTrack/ProgressFill").GetComponent<Image>()!.FillAmount);
        // With no speed measured, the time left falls back to one hour instead of dividing by
        // zero. The format writes no leading zero, hence .00B.
        Assert.Equal("正在下载更新资源，速度.00B/s，剩余时间1小时0分, .00B/.00B", view.InfoText);

        // More than the total: no time is left, never a negative one.
        m_host.Host.Step(1f);
        // 1000 - 2000 would leave -1000 bytes to fetch; the time shown has to stop at zero.
        Progress(2000, 1000);
        Assert.Contains("剩余时间0秒", view.InfoText, StringComparison.Ordinal);

        // Ten samples at the top of the range: their mean does not wrap.
        for (var i = 1; i <= 10; i++)
        {
            m_host.Host.Step(0.001f);
            // Dividing first keeps the last product at 9,223,372,036,854,775,800, just below
            // long.MaxValue.
            Progress(i * (long.MaxValue / 10), long.MaxValue);
        }

        // Each sample moves about 9.2e17 bytes in a millisecond, some 9.2e20 bytes a second, more
        // than a long holds, so it must be capped. 2^63 / 2^30 = 8,589,934,592, which fits the
        // pattern only if the mean stays at the top and the two slow samples sent earlier no
        // longer count.
        Assert.Matches(@"^正在下载更新资源，速度85899\d{5}\.00G/s，剩余时间0秒", view.InfoText);
    }

    [Fact]
    public void Versions_are_shown_and_saved_to_disk()
    {
        Load("v1");
        Bus.NotifyEvent(ResPatchStateType.ExtractLocalResState, OperationType.SetAppVersion, new EventParameter("1.0.0"));
        Bus.NotifyEvent(ResPatchStateType.WriteNewResPatchCatalogState, OperationType.SetResVersion, new EventParameter("2.0.0"));
        m_host.Host.Step();
        Assert.Contains("1.0.0", DrawnTexts(), StringComparison.Ordinal);
        Assert.Contains("2.0.0", DrawnTexts(), StringComparison.Ordinal);

        // The test makes no save call of its own, so handling the events and the frame must
        // already have written the settings file.
        using var saved = JsonDocument.Parse(File.ReadAllBytes(m_host.Runtime.Settings.FilePath));
        var text = saved.RootElement.GetRawText();
        Assert.Contains("\"AppVersion\"", text, StringComparison.Ordinal);
        Assert.Contains("\"2.0.0\"", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Errors_ask_by_state_and_a_full_disk_quits_on_confirm()
    {
        var view = Load("v1");
        AlertResultType? answer = null;
        // "timeout" is not shown: this state asks its own fixed question, while the extraction
        // error below shows the message it was sent.
        Bus.NotifyEvent(ResPatchStateType.ReadRemoteVersionState, OperationType.HasError, new EventParameter("timeout"), new EventParameter(r => answer = r));
        Assert.Equal("网络连接失败，是否重试?", view.Dialog!.Content);
        Assert.True(view.Dialog.HasCancelButton);
        view.Dialog.OnClickCancel();
        Assert.Equal(AlertResultType.Cancel, answer);

        Bus.NotifyEvent(ResPatchStateType.ExtractLocalResState, OperationType.HasError, new EventParameter("磁盘坏了"), new EventParameter(r => answer = r));
        Assert.Equal("磁盘坏了", view.Dialog.Content);
        Assert.False(view.Dialog.HasCancelButton);

        // Arrives while the extraction error is still open and unanswered; the new question takes
        // over the same dialog.
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.DiskSpaceFull, new EventParameter(3L * 1024 * 1024));
        Assert.Equal("磁盘空间不足，至少需要3.0MB的空间", view.Dialog.Content);
        view.Dialog.OnClickConfirm();
        // Confirming only raises a request on the host's lifetime service, so the test run itself
        // goes on.
        Assert.True(m_host.Runtime.Services.Lifetime.QuitRequested);
    }

    [Fact]
    public void Same_progress_changes_nothing_and_a_reset_shows_an_empty_bar()
    {
        var view = Load("v1");
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(0.5));
        var fill = Find("ProgressTrack/ProgressFill").GetComponent<Image>()!;
        var percent = Find("Percent").GetComponent<Text>()!;
        Assert.Equal("50%", percent.Value);
        // A marker: if the repeated 0.5 rewrote the label, it would read "50%" again.
        percent.Value = "x";
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(0.5));
        Assert.Equal("x", percent.Value);

        view.ResetView();
        // The value equals the last one sent before the reset, and the bar stays empty; it takes a
        // different value to move it again.
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(0.5));
        Assert.Equal(0f, fill.FillAmount);
        // 0.0001 is 0.01%, which would round to 0%; progress that has begun shows at least 1%.
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(0.0001));
        Assert.Equal("1%", percent.Value);
        // Values above 1 are capped: 1.5 gives 100% and a fill of 1, not 150%.
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.ProgressChanged, new EventParameter(1.5));
        Assert.Equal("100%", percent.Value);
        Assert.Equal(1f, fill.FillAmount);
    }

    public void Dispose()
    {
        ResPatchEventSystem.DestroyInstance();
        m_host.Dispose();
    }

    /// <summary>
    /// The source must be registered before LoadScene, which looks the path up in it. The host is
    /// stepped once before the view is searched for, and a scene without that view shows up as a
    /// null reference in the calling test.
    /// </summary>
    private ResPatchView Load(string version)
    {
        m_host.Runtime.Scenes.RegisterSceneSource(new ContentSceneSource(version));
        Assert.NotNull(m_host.Runtime.Scenes.LoadScene(PATCH_SCENE, LoadSceneMode.Additive));
        m_host.Host.Step();
        return EngineObject.FindFirstObjectByType<ResPatchView>()!;
    }

    /// <summary>
    /// Both numbers are running totals in bytes, not the amount since the last event; the view
    /// works out the speed from them and the host's stepped time.
    /// </summary>
    private static void Progress(long downloaded, long total) =>
        Bus.NotifyEvent(ResPatchStateType.DownloadPatchResState, OperationType.DownloadProgressChanged, new EventParameter(downloaded), new EventParameter(total));

    // Every text drawn in the last frame, wrapped lines joined again.
    private string DrawnTexts() => string.Concat(m_renderer.Calls.Where(c => c.Kind == DrawCallKind.Text).Select(c => c.Text));

    /// <summary>
    /// The path starts at the view's own object, with a slash between levels. A missing child is
    /// not reported here but fails at the caller's first use of it.
    /// </summary>
    private static GameObject Find(string path) => EngineObject.FindFirstObjectByType<ResPatchView>()!.GameObject.FindChild(path)!;

    /// <summary>
    /// Calls the handlers directly, without pointer input or a hit test, so a passing click does
    /// not prove that the button can be reached on screen.
    /// </summary>
    private void Click(string button) => Find(button).GetComponent<Button>()!.OnClick.Invoke();
}

/// <summary>
/// Empty because only the attribute matters: test classes join by its name. Parallel runs are off
/// since Init and DestroyInstance act on a static event system that tests running side by side
/// would share.
/// </summary>
[CollectionDefinition(nameof(PatchEventBusCollection), DisableParallelization = true)]
public sealed class PatchEventBusCollection
{
}
