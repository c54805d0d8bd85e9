/*
 * Plays the launch scene on a headless host whose frames are stepped by hand, and checks the
 * presenter's states, popup and logging against exact frame counts. The constructor serves an
 * edited settings file and points the app settings at that server before a scene is loaded. A test
 * then calls Load for the authored scene, or edits the JSON from ReadScene and passes it to
 * LoadEdited. Both register a scene source, load the scene and return the presenter found in it.
 * xUnit builds a new instance for each test case, so host, server and temp folder are not shared.
 */
using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brindle;
using Engine.Hosting;
using Engine.Logging;
using Engine.Native;
using Engine.Scenes;
using Engine.Testing;
using Engine.UI;
using ResourcesPacker.Managers;
using Tests.Shared;
using EngineObject = Engine.Core.Object;

namespace Launcher.Tests;

// The authored launch scene, loaded through the scene format, against a real settings server.
public sealed class LogoPresenterUITests : IDisposable
{
    private const string LAUNCH_SCENE = "Launch/LaunchScene.scene";
    private const int FRAMES_PER_SECOND = 60;

    /// <summary>
    /// The frame delta is fixed, so frame counts turn into scene time by plain arithmetic: 30
    /// frames are 0.5 s.
    /// </summary>
    private readonly HeadlessHost m_host = new(1f / FRAMES_PER_SECOND);
    private readonly TestHttpServer m_server = TestHttpServer.Start();
    /// <summary>
    /// Only a path at first; the folder exists once LoadEdited has created it.
    /// </summary>
    private readonly string m_temp = Path.Combine(Path.GetTempPath(), "launch-scene-" + Guid.NewGuid().ToString("N")[..8]);

    public LogoPresenterUITests()
    {
        // The match is on exact text, spaces included, so setting.json has to keep writing the
        // flag in this form for the served copy to carry "1".
        var setting = File.ReadAllText(Path.Combine(ContentSceneSource.ContentRoot, "setting.json")).Replace("\"in_review\": \"0\"", "\"in_review\": \"1\"", StringComparison.Ordinal);
        m_server.AddText("/setting", setting);
        m_host.Runtime.App.Settings[ResPatchMain.SETTING_HOST_KEY] = m_server.BaseUrl + "/";
    }

    [Fact]
    public void Settings_are_asked_after_the_first_fade_in_and_the_decision_after_the_last_screen()
    {
        var presenter = Load(channel: null);
        Assert.Equal(LogoPresenterUI.PresenterState.FadeIn, presenter.CurrentState);
        // 60 / 2 - 1 = 29 frames stop one short of the 0.5 s fade-in, so state and requests are
        // checked on the last frame before the change.
        m_host.Step(FRAMES_PER_SECOND / 2 - 1);
        Assert.Equal(LogoPresenterUI.PresenterState.FadeIn, presenter.CurrentState);
        Assert.Empty(m_server.RequestsTo("/setting"));

        m_host.Step(1);
        Assert.Equal(LogoPresenterUI.PresenterState.Present, presenter.CurrentState);
        var driver = EngineObject.FindFirstObjectByType<ResPatchMain>()!;
        WaitForTheSettingsAnswer(driver);
        Assert.Single(m_server.RequestsTo("/setting"));

        // Two screens of 2 s, then the login tips for 0.5 s: the driver decides at 4.5 s and answers 0.
        // (A frame or two of slack: each fade step ends on the first frame at or past its duration.)
        var start = m_host.FramesRun - (FRAMES_PER_SECOND / 2);
        // The start was taken after the wait, so its zero-time frames do not count, and set 30
        // frames back to include the fade-in already played. End is due at 4 s, which allows 239
        // to 244 frames.
        m_host.RunUntil(() => presenter.CurrentState == LogoPresenterUI.PresenterState.End);
        Assert.InRange(m_host.FramesRun - start, (FRAMES_PER_SECOND * 4) - 1, (FRAMES_PER_SECOND * 4) + 4);
        Assert.True(Find("LoginTips")!.ActiveSelf);
        m_host.RunUntil(() => presenter.IsDestroyed);
        // Multiplying first keeps the integer division exact: 60 * 9 / 2 = 270, so 269 to 275
        // frames pass, where 9 / 2 alone would give 4.
        Assert.InRange(m_host.FramesRun - start, (FRAMES_PER_SECOND * 9 / 2) - 1, (FRAMES_PER_SECOND * 9 / 2) + 5);
        Assert.False(driver.IsDestroyed);
    }

    [Fact]
    public void Fading_frames_allocate_nothing()
    {
        var presenter = Load(channel: null);
        m_host.Step(FRAMES_PER_SECOND / 2);
        var driver = EngineObject.FindFirstObjectByType<ResPatchMain>()!;
        // Awaited before measuring, so that handling the answer does not fall into the measured
        // frames.
        WaitForTheSettingsAnswer(driver);

        // The first screen held and faded out; then the second one's fade-in once its texts were first
        // drawn, up to the frame of its settings request.
        AssertNoAllocation(FRAMES_PER_SECOND * 3 / 2 - 2);
        // By now 30 + 88 = 118 frames have played; these 4 cross the 2 s mark at frame 120 and are
        // left unmeasured.
        m_host.Step(4);
        Assert.Equal(LogoPresenterUI.PresenterState.FadeIn, presenter.CurrentState);
        // 22 more frames end near frame 144, short of frame 150 where this fade-in would finish.
        AssertNoAllocation(FRAMES_PER_SECOND / 2 - 8);
        Assert.Equal(LogoPresenterUI.PresenterState.FadeIn, presenter.CurrentState);
        Assert.Equal("Advice", presenter.CurrentScreen!.GameObject.Name);
    }

    [Theory]
    [InlineData(10000, "ChannelLogo")]
    [InlineData(1, "Logo")]
    [InlineData(null, "Logo")]
    public void Channel_10000_shows_the_channel_logo_first(int? channel, string firstScreen)
    {
        var presenter = Load(channel);
        Assert.Equal(firstScreen, presenter.Screens[0].GameObject.Name);
        Assert.Equal("Advice", presenter.Screens[1].GameObject.Name);
        m_host.Step(FRAMES_PER_SECOND / 4);
        // 15 of the 30 fade-in frames have run, so a linear fade stands near 0.5.
        Assert.InRange(presenter.Screens[0].Alpha, 0.45f, 0.55f);
    }

    [Fact]
    public void A_scene_without_the_channel_logo_shows_the_default_logo_for_channel_10000()
    {
        var scene = ReadScene();
        // The presenter component sits on the scene's first object and is found by its full type
        // name; Single throws unless exactly one matches.
        var fields = scene["objects"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == typeof(LogoPresenterUI).FullName)!["fields"]!.AsObject();
        fields.Remove("m_goChannelLogo");
        // Set before loading, because LoadEdited takes no channel. The channel asks for a logo
        // whose field was just removed, which leaves the default one.
        m_host.Runtime.Services.Activity = new SimulatedActivity().SetInt("getChannel", 10000);
        var presenter = LoadEdited(scene);
        Assert.Equal(["Logo", "Advice"], presenter.Screens.Select(s => s.GameObject.Name));
    }

    [Fact]
    public void From_its_creation_the_log_keeps_exceptions_only()
    {
        var sink = new CapturingLogSink();
        // Added before the load, so the sink would also catch what the presenter logs while it is
        // being created.
        m_host.Runtime.Log.AddSink(sink);
        // No activity: the presenter's own error about it is already dropped.
        Load(channel: null);
        m_host.Runtime.Log.Warning("dropped");
        m_host.Runtime.Log.Exception(new InvalidOperationException("kept"));
        var messages = sink.Entries.Select(e => e.Message).ToList();
        Assert.DoesNotContain(messages, m => m.Contains("activity", StringComparison.Ordinal) || m == "dropped");
        Assert.Equal("kept", messages[^1]);
    }

    [Theory]
    [InlineData(1, "网络连接失败，请检查网络连接")]
    [InlineData(2, "网络连接失败，请点击重试")]
    [InlineData(3, "网络连接超时，请点击重试")]
    public void Failure_codes_show_the_popup_while_the_screens_go_on(int code, string text)
    {
        var presenter = Load(channel: null);
        m_host.Step(FRAMES_PER_SECOND);
        presenter.ResPacthMainCallback(code);
        Assert.True(presenter.IsPopupShown);
        Assert.Equal(text, presenter.PopupText);
        // 60 + 120 frames make 3 s, halfway through the second screen, which shows that an open
        // popup does not hold the sequence.
        m_host.Step(FRAMES_PER_SECOND * 2);
        Assert.Equal("Advice", presenter.CurrentScreen!.GameObject.Name);

        // Retry asks again and hides; success then removes the presenter even with the popup open.
        presenter.OnClickBtnOne();
        Assert.False(presenter.IsPopupShown);
        presenter.ResPacthMainCallback(code);
        presenter.ResPacthMainCallback(0);
        Assert.True(presenter.IsDestroyed);
    }

    [Fact]
    public void Quit_button_hides_the_popup_and_quits_with_0()
    {
        var presenter = Load(channel: null);
        presenter.ResPacthMainCallback(2);
        // Invoking the button's own event tests the wiring in the scene as well as the handler
        // behind it.
        Find("Popup/Card/Quit")!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.False(presenter.IsPopupShown);
        var lifetime = (AppLifetime)m_host.Runtime.Services.Lifetime;
        Assert.True(lifetime.QuitRequested);
        Assert.Equal(0, lifetime.ExitCode);
    }

    [Fact]
    public void Code_0_keeps_a_driver_that_shares_the_presenter_object()
    {
        var scene = ReadScene();
        var objects = scene["objects"]!.AsArray();
        var driverObject = objects.Single(o => (string?)o!["name"] == "ResPatchMain")!;
        var driver = driverObject["components"]!.AsArray()[0]!;
        // A JsonNode can have only one parent, so the driver must leave its old array before it is
        // added to the presenter's; Add would throw otherwise.
        driverObject["components"]!.AsArray().Remove(driver);
        objects.Remove(driverObject);
        objects[0]!["components"]!.AsArray().Add(driver);
        var presenter = LoadEdited(scene);
        var main = EngineObject.FindFirstObjectByType<ResPatchMain>()!;
        Assert.Same(presenter.GameObject, main.GameObject);

        presenter.ResPacthMainCallback(0);
        Assert.True(presenter.IsDestroyed);
        Assert.False(main.IsDestroyed);
        // The shared object has to live on for the driver, so the splash must be gone although its
        // presenter's object is not.
        Assert.Null(Find("Splash"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_duration_of_zero_or_less_is_done_at_once(float duration)
    {
        var scene = ReadScene();
        var fields = scene["objects"]![0]!["components"]!.AsArray().Single(c => (string?)c!["type"] == typeof(LogoPresenterUI).FullName)!["fields"]!;
        fields["m_fadeInDuration"] = duration;
        fields["m_presentationDuration"] = duration;
        var presenter = LoadEdited(scene);
        m_host.Step(1);
        Assert.Equal(LogoPresenterUI.PresenterState.Present, presenter.CurrentState);
        Assert.Equal(1f, presenter.Screens[0].Alpha);
        m_host.Step(1);
        Assert.Equal(LogoPresenterUI.PresenterState.FadeOut, presenter.CurrentState);
        // 0 / 0 gives NaN in floating point, so progress over a zero duration cannot come from a
        // plain division.
        Assert.False(float.IsNaN(presenter.Progress));
    }

    public void Dispose()
    {
        // Reached through a static call and not owned by the host, so it is torn down here as
        // well; otherwise it could carry over into the next test.
        ResPatchEventSystem.DestroyInstance();
        m_host.Dispose();
        m_server.Dispose();
        // Tests that only use Load leave no folder behind, and Delete throws on a path that does
        // not exist.
        if (Directory.Exists(m_temp))
        {
            Directory.Delete(m_temp, recursive: true);
        }
    }

    /// <summary>
    /// A null channel leaves the activity unset, a case the log test relies on. The source has to
    /// be registered before LoadScene asks for the path.
    /// </summary>
    private LogoPresenterUI Load(int? channel)
    {
        if (channel is { } id)
        {
            m_host.Runtime.Services.Activity = new SimulatedActivity().SetInt("getChannel", id);
        }

        m_host.Runtime.Scenes.RegisterSceneSource(new ContentSceneSource("v1"));
        Assert.NotNull(m_host.Runtime.Scenes.LoadScene(LAUNCH_SCENE));
        return EngineObject.FindFirstObjectByType<LogoPresenterUI>()!;
    }

    // Frames of no time let the answer arrive without moving the screens on.
    private void WaitForTheSettingsAnswer(ResPatchMain driver)
    {
        // Restored in the finally block even if the wait gives up after 10 s, because later steps
        // count on 1/60 s per frame.
        var delta = m_host.FrameDelta;
        m_host.FrameDelta = 0f;
        try
        {
            m_host.RunUntil(() => driver.SwitchSettingData is not null, TimeSpan.FromSeconds(10));
        }
        finally
        {
            m_host.FrameDelta = delta;
        }
    }

    /// <summary>
    /// The counter covers the calling thread only, so work on other threads, such as the server's,
    /// does not disturb it. The message string is built after the measurement, so its own
    /// allocation is not counted.
    /// </summary>
    private void AssertNoAllocation(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            m_host.Step(1);
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before == 0, $"frame {i} allocated");
        }
    }

    /// <summary>
    /// Comments in the scene file are skipped because the parser rejects them by default. Each call
    /// parses a new tree, so edits stay within one test.
    /// </summary>
    private static JsonNode ReadScene() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(ContentSceneSource.ContentRoot, "v1", LAUNCH_SCENE)), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;

    private LogoPresenterUI LoadEdited(JsonNode scene)
    {
        Directory.CreateDirectory(Path.Combine(m_temp, "Launch"));
        File.WriteAllText(Path.Combine(m_temp, LAUNCH_SCENE), scene.ToJsonString());
        m_host.Runtime.Scenes.RegisterSceneSource(new ContentSceneSource(m_temp));
        Assert.NotNull(m_host.Runtime.Scenes.LoadScene(LAUNCH_SCENE));
        return EngineObject.FindFirstObjectByType<LogoPresenterUI>()!;
    }

    /// <summary>
    /// Null means either that no canvas exists or that it has no such child.
    /// </summary>
    private static Engine.Core.GameObject? Find(string path) =>
        EngineObject.FindFirstObjectByType<Canvas>()?.GameObject.FindChild(path);
}
