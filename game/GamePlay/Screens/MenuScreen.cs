/*
 * Shows the levels of the shared LevelLibrary as rows of a recycling list. Refresh only tells the
 * list how many rows there are; the list then calls FillItem for a row it needs, which writes the
 * level's texts and stores its index in UserData. A tap comes back through OnItemClick, which
 * hands that index to onLevel. The library is read live, so Refresh has to be called after it
 * reloads.
 */
using System;
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;
using GameBridge.AssetLoadBridge;
using GameBridge.UI;
using GamePlay.Logic;
using static GamePlay.Screens.UiKit;

namespace GamePlay.Screens;

/// <summary>The level list (a recycling list view from the list template) and the way to more content.</summary>
internal sealed class MenuScreen
{
    /// <summary>
    /// Ready-made names for the first eight rows, so filling those again builds no new name; index
    /// 8 gets a built "Level9".
    /// </summary>
    private static readonly string[] s_itemNames = ["Level1", "Level2", "Level3", "Level4", "Level5", "Level6", "Level7", "Level8"];

    private readonly LevelLibrary m_library;
    private readonly Action<int> m_onLevel;
    private readonly GameObject m_root;
    /// <summary>
    /// Null when the template is missing or holds no such view; Refresh then updates only the count
    /// line.
    /// </summary>
    private readonly SimpleLoopScrollView? m_list;
    private readonly GameObject? m_listObject;
    private readonly Text m_count;

    public MenuScreen(GameObject parent, LevelLibrary library, Action<int> onLevel, Action onMoreContent)
    {
        m_library = library;
        m_onLevel = onLevel;
        m_root = Fill(parent, "Menu").GameObject;
        m_listObject = AssetLoadBridge.LoadSceneObject(GameAssets.LEVEL_LIST_TEMPLATE, m_root);
        if (m_listObject is null)
        {
            Engine.Logging.Log.Error("GamePlay: the level list template is missing: " + GameAssets.LEVEL_LIST_TEMPLATE);
        }
        else
        {
            var rt = m_listObject.GetComponent<RectTransform>()!;
            rt.SetAnchorsAndPivot(new Vector2(0.5f, 0.5f));
            rt.AnchoredPosition = new Vector2(-150f, -40f);
            m_list = m_listObject.GetComponentInChildren<SimpleLoopScrollView>(includeInactive: true);
        }

        m_count = AddText(Node(m_root, "LevelCount", new Vector2(0.5f, 0.5f), new Vector2(-150f, 182f), new Vector2(520f, 32f)), string.Empty, 22, Muted, TextAnchor.MiddleCenter);
        AddButton(m_root, "MoreContent", new Vector2(0.5f, 0.5f), new Vector2(300f, 80f), new Vector2(280f, 64f), "More content", Hex("#3A8F5C")).OnClick.AddListener(onMoreContent);
        AddText(Node(m_root, "MoreContentHint", new Vector2(0.5f, 0.5f), new Vector2(300f, 20f), new Vector2(320f, 60f)), "Backgrounds and bonus levels,\ndownloaded when you want them.", 18, Muted, TextAnchor.UpperCenter);
    }

    public GameObject Root => m_root;

    /// <summary>The list view, for a test or a script that taps a level.</summary>
    public SimpleLoopScrollView? List => m_list;

    /// <summary>Fills the list with the library's levels again.</summary>
    public void Refresh()
    {
        var count = m_library.Levels.Count;
        m_count.Value = m_library.BonusCount > 0
            ? string.Format(CultureInfo.InvariantCulture, "{0} levels ({1} bonus)", count, m_library.BonusCount)
            : string.Format(CultureInfo.InvariantCulture, "{0} levels", count);
        if (m_list is null)
        {
            return;
        }

        // Init hands over the callbacks and is used only while the list holds no rows. After that
        // a different count, such as 8 levels growing to 10, goes through ChangeItemCount, and an
        // equal count still refreshes the rows because the levels behind them may have changed.
        if (m_list.GetItemCount() == 0 && count > 0)
        {
            m_list.Init(count, FillItem, OnItemClick, false);
        }
        else if (m_list.GetItemCount() != count)
        {
            m_list.ChangeItemCount(count, true);
        }
        else
        {
            m_list.RefreshData();
        }
    }

    public void Show(bool show) => m_root.SetActive(show);

    private void FillItem(int index, SimpleLoopScrollViewItem item)
    {
        // The cast turns a negative index into a huge number, so one comparison rejects both ends.
        if ((uint)index >= (uint)m_library.Levels.Count)
        {
            return;
        }

        var level = m_library.Levels[index];
        // A row object is reused for other levels, so the index is written again at each fill;
        // OnItemClick reads it back.
        item.UserData = index;

        // Named by its number, so a script (or a person reading a log) can point at a row.
        item.GameObject.Name = s_itemNames.Length > index ? s_itemNames[index] : "Level" + (index + 1).ToString(CultureInfo.InvariantCulture);
        if (item.GameObject.FindChild("Label")?.GetComponent<Text>() is { } label)
        {
            label.Value = string.Format(CultureInfo.InvariantCulture, "{0}. {1}", index + 1, level.Name);
        }

        if (item.GameObject.FindChild("Info")?.GetComponent<Text>() is { } info)
        {
            // Bonus levels are taken to be the last in the library: with 10 levels and 2 bonus,
            // indexes 8 and 9 are marked.
            var bonus = index >= m_library.Levels.Count - m_library.BonusCount;
            info.Value = string.Format(CultureInfo.InvariantCulture, "{0} x {1}{2}", level.Columns, level.Rows, bonus ? "  bonus" : string.Empty);
        }
    }

    private void OnItemClick(SimpleLoopScrollViewItem item, PointerEventData eventData)
    {
        if (item.UserData is int index)
        {
            m_onLevel(index);
        }
    }
}
