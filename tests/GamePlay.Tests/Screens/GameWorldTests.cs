/*
 * Plays the game through its static GameApp entry points on a headless host, with assets read from
 * a content folder. Start installs the asset bridge, wakes the game and returns its world; Frames
 * then pairs each host step with a GameApp.Update. The tests act on the world's screens and check
 * what they show and which assets were asked for or are still held. Since the game and the bridge
 * are static, Dispose clears both after each test.
 */
using System;
using System.Linq;
using Engine.Hosting;
using Engine.UI;
using GameBridge.AssetLoadBridge;
using GamePlay.Logic;
using GamePlay.Screens;

namespace GamePlay.Tests.Screens;

public sealed class GameWorldTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private ContentFolderAssets m_assets = null!;

    public GameWorldTests()
    {
        m_host.Runtime.MakeCurrent();
    }

    /// <summary>
    /// The game is torn down first, while the asset bridge and runtime it was started with are
    /// still in place.
    /// </summary>
    public void Dispose()
    {
        GameApp.OnDestroy();
        AssetLoadBridge.SetBridge(null);
        m_host.Dispose();
    }

    [Theory]
    [InlineData(1, "Memory Match", 3)]
    [InlineData(2, "Memory Match: Winter Update", 4)]
    public void Creation_entry_shows_the_book_title_and_its_levels_in_the_list(int version, string title, int levels)
    {
        var world = Start(version);
        Assert.True(GameApp.Created);
        Assert.Equal(title, world.Title);
        Assert.Equal(levels, world.Library.Levels.Count);
        Assert.Equal("Menu", world.Screen);
        m_host.Step(2);
        var shown = world.Menu.List!.ShownItems;
        Assert.Equal(levels, shown.Count);
        var first = shown.Single(i => i.ItemIndex == 0).GameObject.FindChild("Label")!.GetComponent<Text>()!;
        Assert.Equal("1. Forest Pairs", first.Value);
        Assert.Contains(GameAssets.LEVEL_LIST_TEMPLATE, m_assets.Loaded);
    }

    [Fact]
    public void A_level_deals_cards_from_the_template_and_plays_to_a_clear()
    {
        var world = Start(1);
        world.OpenLevel(0);
        Assert.Equal("Board", world.Screen);
        var board = world.Board;
        Assert.Equal(8, board.Slots.Count);
        Assert.Equal(8, m_assets.LiveInstances - 1); // the list template is the other instance
        // Assert.Same compares references, so a texture loaded once per card would fail even with
        // equal pixels.
        Assert.All(board.Slots, s => Assert.Same(s.Image!.Texture, board.Slots[0].Image!.Texture));

        // A miss turns back by itself after its pause.
        var pairs = Enumerable.Range(0, board.Board.Count).GroupBy(board.Board.FaceOf).Select(g => (g.First(), g.Last())).ToList();
        // Groups are made by face, so the first cards of two different groups can only miss.
        board.Tap(pairs[0].Item1);
        Assert.Equal(TurnResult.Miss, board.Tap(pairs[1].Item1));
        // Counts the pause at 60 frames a second plus two to spare: a pause of 0.5 s would give 30
        // + 2 = 32 frames.
        Frames((int)(BoardScreen.MISS_SHOW_SECONDS * 60) + 2);
        Assert.False(board.Board.IsMissShown);
        Assert.Equal(CardSide.Down, board.Board.SideOf(pairs[0].Item1));

        // Eight cards make four matching moves, and with the miss above that gives the 5 in the
        // result text.
        foreach (var (a, b) in pairs)
        {
            board.Tap(a);
            board.Tap(b);
        }

        Assert.True(board.Board.IsWon);
        Assert.Contains("Cleared in 5 moves!", board.Root.FindChild("Result")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);

        // Leaving gives every card back.
        world.ShowMenu();
        m_host.Step();
        // Down from 9: the eight cards were given back and the list template stays.
        Assert.Equal(1, m_assets.LiveInstances);
        Assert.Equal("Menu", world.Screen);
    }

    [Fact]
    public void A_tap_on_a_list_row_through_the_pointer_opens_its_level()
    {
        var ui = UISystem.For(m_host.Runtime);
        ui.UseRenderer(new Engine.Rendering.HeadlessRenderer(1280, 720));
        var pointer = new Engine.Input.ManualPointerInput();
        ui.UsePointer(pointer);
        var world = Start(1);
        Frames(2);
        var row = world.Menu.List!.ShownItems.Single(i => i.ItemIndex == 1).GameObject;
        Assert.Equal("Level2", row.Name);
        var r = row.GetComponent<RectTransform>()!.WorldRect;
        // The rectangle's Y runs opposite to the pointer's, so the row's centre is flipped in the
        // 720 high view: Y 500 and height 100 give 720 - 550 = 170.
        pointer.MoveTo(r.X + (r.Width / 2f), 720f - (r.Y + (r.Height / 2f)));
        // Press and release each get a frame of their own, so the UI can see the button go down
        // and then up.
        pointer.Press();
        Frames(1);
        pointer.Release();
        Frames(1);
        Assert.Equal("Board", world.Screen);
        Assert.Equal("Desert Dozen", world.Board.Level!.Name);
    }

    [Fact]
    public void Without_the_art_package_the_backdrop_is_plain_and_no_background_is_asked_for()
    {
        var world = Start(1);
        world.OpenLevel(0);
        Assert.Null(world.Backdrop);
        // Paths are recorded before the file is looked for, so even a failed request would show
        // here.
        Assert.DoesNotContain(m_assets.Loaded, p => p.Contains("Backgrounds", StringComparison.Ordinal));
    }

    [Fact]
    public void Sign_in_goes_through_the_sdk_and_back_and_the_reminder_is_scheduled_on_the_game_channel()
    {
        SDK.Desktop.DesktopSdk.Install(m_host.Runtime);
        var world = Start(1);
        Assert.Equal("Sign in", world.Account.ButtonLabel);
        world.Account.SignIn();
        Assert.Equal("Signing in...", world.Account.AccountLine);
        // The answer does not come within the SignIn call, so frames must pass before the line
        // changes.
        Frames(3);
        Assert.Equal("Signed in (channel)", world.Account.AccountLine);
        Assert.Equal("Signed in", world.Account.ButtonLabel);

        world.Account.Remind();
        var notifications = (Engine.Native.RecordingNotifications)m_host.Runtime.Services.Notifications;
        var scheduled = Assert.Single(notifications.Scheduled);
        Assert.Equal(GameBridge.Notification.NotificationBridge.CHANNEL_ID, scheduled.ChannelId);
        Assert.Equal("Vessaro", scheduled.Notification.Title);
        Assert.Equal("Reminder in 30 min", world.Account.ReminderLine);
    }

    [Fact]
    public void Steady_frames_of_the_game_allocate_nothing()
    {
        var world = Start(1);
        world.OpenLevel(1);
        // These steps come before the first reading, so their allocations are not counted. The
        // loop below calls GameApp.Update without stepping the host, which keeps the engine's own
        // frame work out, and the counter covers this thread alone.
        m_host.Step(30);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            GameApp.Update();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    // No proxy here: the frame entry is called after each frame as the proxy would.
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            m_host.Step();
            GameApp.Update();
        }
    }

    /// <summary>
    /// The bridge has to be set before Awake so that the game's loads find this version's folder;
    /// m_assets is kept for tests to inspect.
    /// </summary>
    private GameWorld Start(int version)
    {
        m_assets = new ContentFolderAssets(GameContent.Version(version));
        AssetLoadBridge.SetBridge(m_assets);
        GameApp.Awake();
        GameApp.Start();
        m_host.Step();
        return GameWorld.Current!;
    }
}
