/*
 * Turns the content's scroll position into a range of data indexes and puts an item object on
 * each. CalcColumnsAndRows derives the grid from the template and viewport, and SizeContent and
 * CalcRange both divide by its counts, so it must run first. CalcRange then sets the first and
 * last index, and ShowRange fills the gaps using TakeItem. Between those two steps Tick returns
 * the items that left the range, which lets ShowRange reuse them in the same frame.
 */
using System;
using System.Globalization;
using System.Numerics;
using Engine.Logging;

namespace GameBridge.UI;

public sealed partial class SimpleLoopScrollView
{
    private void CalcColumnsAndRows()
    {
        var template = m_itemTemplate?.GetComponent<SimpleLoopScrollViewItem>();
        if (template is null)
        {
            return;
        }

        var size = template.ItemSize;
        if (template.m_preferredWidth)
        {
            m_columnCount = 1;
            size.X = m_viewPortSize.X;
        }

        if (template.m_prefeeredHeight)
        {
            m_rowCount = 1;
            size.Y = m_viewPortSize.Y;
        }

        // Must be stored before the check below, because ItemWidth and ItemHeight are computed
        // from it.
        m_itemSize = size;
        m_badPitch = ItemWidth <= 0f || ItemHeight <= 0f;
        if (m_badPitch)
        {
            // Zero or negative pitch would give infinite rows and negative indexes.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "SimpleLoopScrollView '{0}': the item pitch must be positive (width + spacing x = {1}, height + spacing y = {2}); nothing is shown.", GameObject.Name, ItemWidth, ItemHeight));
            m_columnCount = m_rowCount = 1;
            return;
        }

        if (!template.m_preferredWidth)
        {
            // n columns need only n - 1 gaps, so one spacing is added before dividing: three items
            // of 100 with spacing 5 fit exactly in 310, as 315 / 105 = 3. The minimum of 1 keeps
            // later divisions by the count valid.
            m_columnCount = Math.Max(1, (int)MathF.Floor((m_viewPortSize.X - m_padding.Z - m_padding.W + m_spacing.X) / ItemWidth));
        }

        if (!template.m_prefeeredHeight)
        {
            m_rowCount = Math.Max(1, (int)MathF.Floor((m_viewPortSize.Y - m_padding.X - m_padding.Y + m_spacing.Y) / ItemHeight));
        }
    }

    // The content spans every item plus the padding, and goes back to the start.
    private void SizeContent()
    {
        if (m_content is null)
        {
            return;
        }

        if (IsVertical)
        {
            // Rounds up so a part-filled row counts: 10 items in 3 columns give 12 / 3 = 4 rows.
            var rows = (m_itemCount + m_columnCount - 1) / m_columnCount;
            m_content.SetSizeWithCurrentAnchors(0, m_viewPortSize.X);
            m_content.SetSizeWithCurrentAnchors(1, m_padding.X + m_padding.Y + (rows * ItemHeight) - m_spacing.Y);
        }
        else
        {
            // The whole width, so the last column can be scrolled into view.
            var columns = (m_itemCount + m_rowCount - 1) / m_rowCount;
            m_content.SetSizeWithCurrentAnchors(0, m_padding.Z + m_padding.W + (columns * ItemWidth) - m_spacing.X);
            m_content.SetSizeWithCurrentAnchors(1, m_viewPortSize.Y);
        }

        m_content.AnchoredPosition = Vector2.Zero;
    }

    private void CalcRange()
    {
        var viewport = ViewportSize();
        if (viewport != m_viewPortSize)
        {
            m_viewPortSize = viewport;
            CalcColumnsAndRows();
        }

        // An end of -1 makes the range empty, so Tick returns every shown item and ShowRange adds
        // none.
        if (m_content is null || m_badPitch || m_itemCount == 0)
        {
            m_startIndex = 0;
            m_showLastItemIndex = -1;
            return;
        }

        var p = m_content.AnchoredPosition;
        if (IsVertical)
        {
            // Rows scrolled past the top edge, counting the top padding as part of the first.
            var scrolled = MathF.Max(0f, p.Y - m_padding.X + m_spacing.Y);
            m_startIndex = m_columnCount * (int)MathF.Floor(scrolled / ItemHeight);
            // Three rows beyond those that fit are kept as a margin: 3 columns, 4 rows and start 3
            // give 3 + 21 - 1 = 23, capped at the last item.
            m_showLastItemIndex = Math.Min(m_itemCount - 1, m_startIndex + (m_columnCount * (m_rowCount + 3)) - 1);
        }
        else
        {
            var scrolled = MathF.Max(0f, -p.X - m_padding.Z + m_spacing.X);
            m_startIndex = m_rowCount * (int)MathF.Floor(scrolled / ItemWidth);
            // A column cut by the left edge leaves room for part of another on the right, so one
            // more column is included.
            var partial = scrolled % ItemWidth > 0f ? m_rowCount : 0;
            m_showLastItemIndex = Math.Min(m_itemCount - 1, m_startIndex + (m_rowCount * (m_columnCount + 1)) + partial - 1);
        }

        // Scrolling far past the end can push the start beyond the data; with 10 items it stops at
        // 10, one past the last index, which leaves the range empty.
        m_startIndex = Math.Min(m_startIndex, m_itemCount);
    }

    /// <summary>
    /// Vertical views fill left to right, then down; horizontal ones top to bottom, then right.
    /// With 3 columns, index 7 lands in row 2, column 1, and y is negative because items hang from
    /// the top-left corner.
    /// </summary>
    private Vector2 ItemPosition(int index) => IsVertical
        ? new Vector2(m_padding.Z + (ItemWidth * (index % m_columnCount)), -m_padding.X - ((index / m_columnCount) * ItemHeight))
        : new Vector2(m_padding.Z + ((index / m_rowCount) * ItemWidth), -m_padding.X - (ItemHeight * (index % m_rowCount)));

    private Vector2 CenterOffset()
    {
        if (!NeedAlginCenter || m_startIndex != 0 || m_itemCount != m_showLastItemIndex + 1)
        {
            return Vector2.Zero;
        }

        // The range includes margin items, so having all of them in it does not prove they fit;
        // Min and Max drop the shift when they overflow.
        return IsVertical
            ? new Vector2(0f, MathF.Min(0f, (m_padding.X + (ItemHeight * m_itemCount) - m_viewPortSize.Y) * 0.5f))
            : new Vector2(MathF.Max(0f, (m_viewPortSize.X - m_padding.Z - (ItemWidth * m_itemCount)) * 0.5f), 0f);
    }

    private void ShowRange()
    {
        if (m_content is null)
        {
            return;
        }

        var offset = CenterOffset();
        for (var index = m_startIndex; index <= m_showLastItemIndex; index++)
        {
            // Items already showing are neither moved nor filled again.
            if (m_showingIndexs.Contains(index))
            {
                continue;
            }

            var item = TakeItem();
            if (item is null)
            {
                Log.Error(ITEM_CREATION_FAILED);
                return;
            }

            item.ItemIndex = index;
            item.GameObject.SetActive(true);
            item.Rect.AnchoredPosition = offset + ItemPosition(index);
            m_usedItems.Add(item);
            m_showingIndexs.Add(index);
            // Runs last, so the callback already finds the item active, placed and available
            // through GetShowingItemByIndex.
            m_onItemDataPrivide?.Invoke(index, item);
        }
    }

    private SimpleLoopScrollViewItem? TakeItem()
    {
        if (m_itemsPool.TryDequeue(out var idle))
        {
            return idle;
        }

        if (m_itemTemplate is null || m_itemTemplate.GetComponent<SimpleLoopScrollViewItem>() is null)
        {
            return null;
        }

        var go = Instantiate(m_itemTemplate, m_content!.GameObject);
        var item = go.GetComponent<SimpleLoopScrollViewItem>()!;
        var rect = item.Rect;
        rect.SetAnchorsAndPivot(new Vector2(0f, 1f));
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = m_itemSize;
        item.Init(this);
        // These shared delegates look up the view's current handlers when invoked, so pooled items
        // follow a handler change without being bound again.
        item.OnClick = m_itemClicked;
        item.OnLongPressed = m_itemLongPressed;
        CreatedItemCount++;
        return item;
    }
}
