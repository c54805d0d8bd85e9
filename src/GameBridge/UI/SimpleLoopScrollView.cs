using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace GameBridge.UI;

/// <summary>
/// A list or grid on a scroll rect that shows any number of data items with only as many item objects as
/// fit the viewport plus a margin: items that leave the visible range go back to a pool and are reused for
/// the indexes that come into view, and the game fills each through its data callback. Steady scrolling
/// allocates nothing. Main thread only.
/// </summary>
public sealed partial class SimpleLoopScrollView : Component
{
    /// <summary>Logged when no item object can be made from the template.</summary>
    public const string ITEM_CREATION_FAILED = "创建 item失败！！";

    // Set in the scene.
    [Serialized]
    private ScrollRect? m_scrollRect;
    [Serialized]
    private GameObject? m_itemTemplate;
    [Serialized]
    private List<GameObject> m_subItemTemplates = new();
    [Serialized]
    private Vector2 m_spacing = new(5f, 5f);

    // x = top, y = bottom, z = left, w = right.
    [Serialized]
    private Vector4 m_padding;

    private RectTransform? m_content;
    private Vector2 m_viewPortSize;
    private Vector2 m_itemSize;
    private int m_columnCount = 1;
    private int m_rowCount = 1;
    private int m_itemCount;
    private int m_startIndex;
    private int m_showLastItemIndex = -1;
    private bool m_inited;
    private bool m_badPitch;
    private readonly List<SimpleLoopScrollViewItem> m_usedItems = new();
    private readonly HashSet<int> m_showingIndexs = new();
    private readonly Queue<SimpleLoopScrollViewItem> m_itemsPool = new();
    private readonly Dictionary<int, Queue<GameObject>> m_subItemsPool = new();
    private ItemDataPrivideCallback? m_onItemDataPrivide;
    private OnSimpleItemClick? m_onSimpleItemClick;
    private Action<SimpleLoopScrollViewItem>? m_onItemLongPress;

    // Bound once, so binding an item allocates nothing.
    private readonly OnSimpleItemClick m_itemClicked;
    private readonly Action<SimpleLoopScrollViewItem> m_itemLongPressed;

    public SimpleLoopScrollView()
    {
        m_itemClicked = (item, e) => m_onSimpleItemClick?.Invoke(item, e);
        m_itemLongPressed = item => m_onItemLongPress?.Invoke(item);
    }

#pragma warning disable CA1051, IDE1006 // the names the game's code uses
    /// <summary>Called for every shown item by <see cref="RefreshScrollItems"/>.</summary>
    public ItemDataRefreshHandle? OnItemDataRefresh;

    /// <summary>Centres the items when they all fit the viewport.</summary>
    public bool NeedAlginCenter;
#pragma warning restore CA1051, IDE1006

    /// <summary>The scroll rect the view runs on; the one on the same object when not set.</summary>
    public ScrollRect? ScrollRect
    {
        get => m_scrollRect;
        set => m_scrollRect = value;
    }

    /// <summary>The item template: an object carrying a <see cref="SimpleLoopScrollViewItem"/>.</summary>
    public GameObject? ItemTemplate
    {
        get => m_itemTemplate;
        set => m_itemTemplate = value;
    }

    /// <summary>Templates of the sub-objects items can hold, by index.</summary>
    public List<GameObject> SubItemTemplates => m_subItemTemplates;

    /// <summary>x between columns, y between rows.</summary>
    public Vector2 Spacing
    {
        get => m_spacing;
        set => m_spacing = value;
    }

    /// <summary>x = top, y = bottom, z = left, w = right.</summary>
    public Vector4 Padding
    {
        get => m_padding;
        set => m_padding = value;
    }

    /// <summary>First index of the range to show.</summary>
    public int StartIndex => m_startIndex;

    /// <summary>Last index of the range to show (-1 when nothing is).</summary>
    public int EndItemIndex => m_showLastItemIndex;

    /// <summary>Item width plus the spacing between columns.</summary>
    public float ItemWidth => m_itemSize.X + m_spacing.X;

    /// <summary>Item height plus the spacing between rows.</summary>
    public float ItemHeight => m_itemSize.Y + m_spacing.Y;

    public int ColumnCount => m_columnCount;

    public int RowCount => m_rowCount;

    /// <summary>The horizontal scrollbar stands at its right end.</summary>
    public bool IsRight => m_scrollRect?.HorizontalScrollbar is { } bar && bar.Value >= 1f;

    /// <summary>The shown items, in the order they were shown.</summary>
    public IReadOnlyList<SimpleLoopScrollViewItem> ShownItems => m_usedItems;

    /// <summary>Item objects made so far (shown and idle).</summary>
    public int CreatedItemCount { get; private set; }

    private bool IsVertical => m_scrollRect?.Vertical ?? true;

    /// <summary>Shows <paramref name="count"/> data items from the start; <paramref name="callback"/> fills each item shown.</summary>
    public void Init(int count, ItemDataPrivideCallback? callback, OnSimpleItemClick? clickEvent, bool needAlignCenter = false)
    {
        SetUp();
        ReturnAllItems();
        m_onItemDataPrivide = callback;
        m_onSimpleItemClick = clickEvent;
        m_itemCount = Math.Max(0, count);
        NeedAlginCenter = needAlignCenter;
        m_inited = true;
        SizeContent();
        CalcRange();
        ShowRange();
    }

    /// <summary>A different count returns the content to the start and fills every item again; the same count does nothing.</summary>
    public void ChangeItemCount(int count, bool scrollToTop = true)
    {
        _ = scrollToTop;
        count = Math.Max(0, count);
        if (count == m_itemCount)
        {
            return;
        }

        m_itemCount = count;
        SizeContent();
        RefreshData();
    }

    /// <summary>Fills every shown item again.</summary>
    public void RefreshData()
    {
        ReturnAllItems();
        CalcRange();
        ShowRange();
    }

    /// <summary>Calls <see cref="OnItemDataRefresh"/> for every shown item.</summary>
    public void RefreshScrollItems()
    {
        if (OnItemDataRefresh is not { } refresh)
        {
            return;
        }

        for (var i = 0; i < m_usedItems.Count; i++)
        {
            refresh(m_usedItems[i].ItemIndex, m_usedItems[i]);
        }
    }

    /// <summary>Moves the content so the row (or column) of <paramref name="itemIndex"/> starts the view.</summary>
    public void ScrollTo(int itemIndex)
    {
        if (m_content is null)
        {
            return;
        }

        var p = m_content.AnchoredPosition;
        m_content.AnchoredPosition = IsVertical
            ? new Vector2(p.X, m_padding.X + (MathF.Floor(itemIndex / (float)m_columnCount) * ItemHeight))
            : new Vector2(-(m_padding.Z + (ItemWidth * (itemIndex / m_rowCount))), p.Y);
    }

    /// <summary>The shown item of the data item <paramref name="index"/>, or null when it is not shown.</summary>
    public SimpleLoopScrollViewItem? GetShowingItemByIndex(int index)
    {
        if (!m_showingIndexs.Contains(index))
        {
            return null;
        }

        for (var i = 0; i < m_usedItems.Count; i++)
        {
            if (m_usedItems[i].ItemIndex == index)
            {
                return m_usedItems[i];
            }
        }

        return null;
    }

    public int GetItemCount() => m_itemCount;

    public void SetItemLongPressEventHandler(Action<SimpleLoopScrollViewItem>? handler) => m_onItemLongPress = handler;

    /// <summary>Stops the scroll rect's inertia.</summary>
    public void StopMovement() => m_scrollRect?.StopMovement();

    public void OnDrag(PointerEventData eventData) => m_scrollRect?.OnDrag(eventData);

    public void OnBeginDrag(PointerEventData eventData) => m_scrollRect?.OnBeginDrag(eventData);

    public void OnEndDrag(PointerEventData eventData) => m_scrollRect?.OnEndDrag(eventData);

    /// <summary>Listens to the scroll rect's position changes.</summary>
    public void AddScrollRectEvent(Action<Vector2> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        m_scrollRect?.OnValueChanged.AddListener(action);
    }

    /// <summary>Vertical scrolling when <paramref name="isUp"/>, horizontal otherwise; the other direction is switched off.</summary>
    public void SetScrollDir(bool isUp)
    {
        if (m_scrollRect is not null)
        {
            m_scrollRect.Vertical = isUp;
            m_scrollRect.Horizontal = !isUp;
        }
    }

    protected override void Awake() => SetUp();

    protected override void Update()
    {
        if (m_inited)
        {
            Tick();
        }
    }

    /// <summary>One frame's work: the range from the content's position, items that left it returned, new ones shown.</summary>
    internal void Tick()
    {
        CalcRange();
        for (var i = m_usedItems.Count - 1; i >= 0; i--)
        {
            var item = m_usedItems[i];
            if (item.ItemIndex < m_startIndex || item.ItemIndex > m_showLastItemIndex)
            {
                m_usedItems.RemoveAt(i);
                ReturnItem(item);
            }
        }

        ShowRange();
    }

    // Takes the scroll rect, its content and the viewport; the template stays hidden. Runs again when a
    // view made in code gets its template after creation.
    private void SetUp()
    {
        if (m_itemTemplate is not null && m_itemTemplate.ActiveSelf)
        {
            m_itemTemplate.SetActive(false);
        }

        m_scrollRect ??= GameObject.GetComponent<ScrollRect>();
        m_content = m_scrollRect?.Content;
        m_viewPortSize = ViewportSize();
        CalcColumnsAndRows();
    }

    private Vector2 ViewportSize()
    {
        var viewport = m_scrollRect is null ? GameObject.GetComponent<RectTransform>() : m_scrollRect.Viewport ?? m_scrollRect.GetComponent<RectTransform>();
        return viewport?.Rect.Size ?? Vector2.Zero;
    }

    private void ReturnAllItems()
    {
        for (var i = m_usedItems.Count - 1; i >= 0; i--)
        {
            ReturnItem(m_usedItems[i]);
        }

        m_usedItems.Clear();
    }

    private void ReturnItem(SimpleLoopScrollViewItem item)
    {
        item.GameObject.SetActive(false);
        m_showingIndexs.Remove(item.ItemIndex);
        m_itemsPool.Enqueue(item);
    }
}
