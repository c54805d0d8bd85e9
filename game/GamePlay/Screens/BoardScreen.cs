using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using GameBridge.AssetLoadBridge;
using GameBridge.Common;
using GamePlay.Logic;
using GameProto;
using static GamePlay.Screens.UiKit;

namespace GamePlay.Screens;

/// <summary>One level in play: the cards dealt from the card template, the move count and the result line.</summary>
internal sealed class BoardScreen
{
    /// <summary>How long a missed pair stays up before it turns back by itself.</summary>
    public const float MISS_SHOW_SECONDS = 0.8f;

    private const float CARD_W = 110f;
    private const float CARD_H = 130f;
    private const float GAP = 14f;

    private readonly ArtCache m_art;
    private readonly MemoryBoard m_board = new();
    private readonly List<CardSlot> m_slots = new();
    private readonly GameObject m_root;
    private readonly RectTransform m_grid;
    private readonly Text m_name;
    private readonly Text m_moves;
    private readonly Text m_result;
    private LevelInfo? m_level;
    private float m_missTimer;
    private int m_shownMoves = -1;

    public BoardScreen(GameObject parent, ArtCache art, Action onBack)
    {
        m_art = art;
        m_root = Fill(parent, "Board").GameObject;
        m_name = AddText(Node(m_root, "LevelName", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(900f, 40f)), string.Empty, 30, Ink, TextAnchor.MiddleCenter);
        m_grid = Node(m_root, "Grid", new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(800f, 480f));
        m_moves = AddText(Node(m_root, "Moves", new Vector2(0f, 0f), new Vector2(40f, 40f), new Vector2(300f, 36f)), string.Empty, 24, Muted);
        m_result = AddText(Node(m_root, "Result", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 40f)), string.Empty, 28, Accent, TextAnchor.MiddleCenter);
        AddButton(m_root, "Back", new Vector2(1f, 0f), new Vector2(-40f, 30f), new Vector2(160f, 52f), "Levels", ButtonBlue).OnClick.AddListener(onBack);
        m_root.SetActive(false);
    }

    public GameObject Root => m_root;

    public MemoryBoard Board => m_board;

    public LevelInfo? Level => m_level;

    /// <summary>The card objects in board order (for a test or a script that taps them).</summary>
    public IReadOnlyList<CardSlot> Slots => m_slots;

    /// <summary>Deals the level's cards from the card template into the grid.</summary>
    public void Open(LevelInfo level)
    {
        Close();
        m_level = level;
        m_board.Deal(level.Faces, level.Seed);
        m_name.Value = level.Name;
        m_result.Value = string.Empty;
        var columns = Math.Max(1, level.Columns);
        var rows = (m_board.Count + columns - 1) / columns;
        var width = (columns * CARD_W) + ((columns - 1) * GAP);
        var height = (rows * CARD_H) + ((rows - 1) * GAP);
        m_grid.SizeDelta = new Vector2(width, height);
        for (var i = 0; i < m_board.Count; i++)
        {
            var card = AssetLoadBridge.LoadSceneObject(GameAssets.CARD_TEMPLATE, m_grid.GameObject);
            if (card is null)
            {
                Engine.Logging.Log.Error("GamePlay: the card template is missing: " + GameAssets.CARD_TEMPLATE);
                break;
            }

            card.Name = "Card" + i.ToString(CultureInfo.InvariantCulture);
            var rt = card.GetComponent<RectTransform>()!;
            rt.SetAnchorsAndPivot(new Vector2(0f, 1f));
            rt.SizeDelta = new Vector2(CARD_W, CARD_H);
            rt.AnchoredPosition = new Vector2((i % columns) * (CARD_W + GAP), -(i / columns) * (CARD_H + GAP));
            var slot = BObjectPool.Get<CardSlot>();
            slot.Index = i;
            slot.Card = card;
            slot.Image = card.GetComponent<Image>();
            slot.Shown = CardSide.Matched; // forces the first paint
            var index = i;
            card.GetComponent<Button>()?.OnClick.AddListener(() => Tap(index));
            m_slots.Add(slot);
            Paint(slot);
        }

        m_shownMoves = -1;
        ShowMoves();
        m_root.SetActive(true);
    }

    /// <summary>Gives the cards back to the resource manager and their records to the pool.</summary>
    public void Close()
    {
        foreach (var slot in m_slots)
        {
            AssetLoadBridge.DestroyAsset(slot.Card);
            BObjectPool.Return(slot);
        }

        m_slots.Clear();
        m_level = null;
        m_missTimer = 0f;
        m_root.SetActive(false);
    }

    public TurnResult Tap(int index)
    {
        var result = m_board.Turn(index);
        if (result == TurnResult.Ignored)
        {
            return result;
        }

        m_missTimer = result == TurnResult.Miss ? MISS_SHOW_SECONDS : 0f;
        PaintAll();
        ShowMoves();
        if (result == TurnResult.Won && m_level is { } level)
        {
            m_result.Value = ResultLine(m_board.Moves, level.ParMoves);
        }

        return result;
    }

    /// <summary>The frame step: turns a missed pair back after its pause. Allocates nothing.</summary>
    public void Update(float deltaTime)
    {
        if (m_missTimer <= 0f)
        {
            return;
        }

        m_missTimer -= deltaTime;
        if (m_missTimer <= 0f && m_board.IsMissShown)
        {
            m_board.HideMiss();
            PaintAll();
        }
    }

    private static string ResultLine(int moves, int par)
    {
        var line = string.Format(CultureInfo.InvariantCulture, "Cleared in {0} moves!", moves);
#if GAME_V2
        // Version 2 of the game rates a clear against the level's par.
        var stars = par <= 0 || moves <= par ? 3 : moves <= par + (par / 2) ? 2 : 1;
        line += "  " + new string('\u2605', stars) + new string('\u2606', 3 - stars);
#else
        _ = par;
#endif
        return line;
    }

    private void ShowMoves()
    {
        if (m_shownMoves == m_board.Moves)
        {
            return;
        }

        m_shownMoves = m_board.Moves;
        m_moves.Value = "Moves: " + m_board.Moves.ToString(CultureInfo.InvariantCulture);
    }

    private void PaintAll()
    {
        foreach (var slot in m_slots)
        {
            Paint(slot);
        }
    }

    private void Paint(CardSlot slot)
    {
        var side = m_board.SideOf(slot.Index);
        if (slot.Shown == side || slot.Image is not { } image)
        {
            return;
        }

        slot.Shown = side;
        image.Texture = side == CardSide.Down ? m_art.CardBack : m_art.Face(m_board.FaceOf(slot.Index));
        image.Color = side == CardSide.Matched ? new Color(0.55f, 0.9f, 0.6f, 1f) : Color.White;
    }
}
