using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using GamePlay.Logic;
using GamePlay.Services;
using static GamePlay.Screens.UiKit;

namespace GamePlay.Screens;

/// <summary>Everything the game shows: the backdrop, the header and the three screens, built under the login scene's canvas.</summary>
public sealed class GameWorld
{
    /// <summary>The backdrop's colour when a level has no background to show.</summary>
    public static readonly Color PLAIN_BACKDROP = Hex("#243B55");

    /// <summary>The band behind the header while a background shows.</summary>
    public static readonly Color HEADER_BAND = Hex("#141A28C8");

    private readonly LevelLibrary m_library = new();
    private readonly ArtCache m_art = new();
    private readonly GameObject m_root;
    private readonly Image m_backdrop;
    private readonly GameObject m_headerBand;
    private readonly Text m_title;
    private readonly Text m_subtitle;
    private readonly MenuScreen m_menu;
    private readonly BoardScreen m_board;
    private readonly ContentScreen m_content;
    private readonly AccountBar m_account;

    private GameWorld(GameObject canvas)
    {
        m_root = Fill(canvas, "GameRoot").GameObject;
        m_backdrop = AddImage(Fill(m_root, "Backdrop"), PLAIN_BACKDROP);
        // Over a level's background the header's light texts need a darker ground to be read.
        var band = Node(m_root, "HeaderBand", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, 136f));
        band.AnchorMin = new Vector2(0f, 1f);
        band.AnchorMax = new Vector2(1f, 1f);
        AddImage(band, HEADER_BAND);
        m_headerBand = band.GameObject;
        m_headerBand.SetActive(false);
        m_title = AddText(Node(m_root, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(760f, 56f)), string.Empty, 40, Ink, TextAnchor.MiddleCenter);
        m_title.Bold = true;
        m_subtitle = AddText(Node(m_root, "Subtitle", new Vector2(0.5f, 1f), new Vector2(0f, -78f), new Vector2(760f, 30f)), string.Empty, 20, Muted, TextAnchor.MiddleCenter);
        AddText(Node(m_root, "CodeVersion", Vector2.Zero, new Vector2(16f, 8f), new Vector2(300f, 24f)), "game code " + GameApp.CODE_VERSION.ToString(CultureInfo.InvariantCulture), 16, Muted);
        m_menu = new MenuScreen(m_root, m_library, OpenLevel, ShowMoreContent);
        m_board = new BoardScreen(m_root, m_art, ShowMenu);
        m_content = new ContentScreen(m_root, OnPackageChanged, ShowMenu);
        m_account = new AccountBar(m_root);
    }

    /// <summary>The world of the running game, or null before the creation entry.</summary>
    public static GameWorld? Current { get; internal set; }

    public string Title => m_title.Value;

    public LevelLibrary Library => m_library;

    /// <summary>The texture on the backdrop, null when plain.</summary>
    public Engine.Assets.Texture2D? Backdrop => m_backdrop.Texture;

    internal MenuScreen Menu => m_menu;

    internal BoardScreen Board => m_board;

    internal ContentScreen Content => m_content;

    internal AccountBar Account => m_account;

    /// <summary>Which screen is up: "Menu", "Board" or "MoreContent".</summary>
    public string Screen => m_board.Root.ActiveSelf ? "Board" : m_content.Root.ActiveSelf ? "MoreContent" : "Menu";

    /// <summary>Builds the world under "UIRoot/RootCanvas", or under a canvas of its own when the scene has none.</summary>
    public static GameWorld Create()
    {
        var canvas = GameObject.Find("UIRoot/RootCanvas");
        if (canvas is null)
        {
            var root = new GameObject("UIRoot") { Layer = LayerMask.NameToLayer("UI") };
            canvas = new GameObject("RootCanvas") { Layer = LayerMask.NameToLayer("UI") };
            canvas.SetParent(root);
            canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280f, 720f);
        }

        // The login scene's loading screen stands in until now.
        canvas.FindChild("Loading")?.SetActive(false);
        var world = new GameWorld(canvas);
        world.Reload();
        return world;
    }

    /// <summary>Starts a level by its index in the list.</summary>
    public void OpenLevel(int index)
    {
        if ((uint)index >= (uint)m_library.Levels.Count)
        {
            return;
        }

        var level = m_library.Levels[index];
        m_board.Open(level);
        ShowBackdrop(level.Background);
        ShowScreen(m_board.Root);
    }

    public void ShowMoreContent() => ShowScreen(m_content.Root);

    public void ShowMenu() => ShowScreen(m_menu.Root);

    /// <summary>The frame step; allocates nothing while nothing changes.</summary>
    public void Update(float deltaTime) => m_board.Update(deltaTime);

    public void Destroy()
    {
        m_board.Close();
        m_art.Release();
        if (m_root)
        {
            Object.Destroy(m_root);
        }
    }

    private void Reload()
    {
        if (!m_library.Reload())
        {
            m_title.Value = "The levels could not be read";
        }
        else
        {
            m_title.Value = m_library.Title;
            m_subtitle.Value = m_library.Subtitle;
        }

        m_menu.Refresh();
    }

    private void ShowScreen(GameObject screen)
    {
        if (screen != m_board.Root)
        {
            // Backgrounds show on the board only; given back when it closes, their bundles are
            // unloaded by the time a person could delete the package that holds them.
            m_board.Close();
            ShowBackdrop(null);
            m_art.DropBackgrounds();
        }

        m_menu.Show(screen == m_menu.Root);
        m_content.Show(screen == m_content.Root);
        m_board.Root.SetActive(screen == m_board.Root);
    }

    private void ShowBackdrop(string? path)
    {
        var texture = path is null ? null : m_art.Background(path);
        m_backdrop.Texture = texture;
        m_backdrop.Color = texture is null ? PLAIN_BACKDROP : Color.White;
        m_headerBand.SetActive(texture is not null);
    }

    private void OnPackageChanged(int tag)
    {
        if (tag == GameAssets.ART_PACKAGE_TAG && !GameBridge.ChildPackageBridge.ChildPackageBridge.HasDownloadedPkgTag(tag))
        {
            m_art.DropBackgrounds();
        }

        if (tag == GameAssets.BONUS_PACKAGE_TAG)
        {
            Reload();
        }
    }
}
