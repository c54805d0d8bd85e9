/*
 * Checks how SimpleLoopScrollView shows a long list with a small set of reused items. The tests
 * build a LoopViewFixture, call Init, move the content by hand and step the host so that the view
 * catches up. They then compare the shown indices, the order in which the fill callback ran and
 * exact positions. Most use 100-unit items with a spacing of 5, which makes a pitch of 105, and
 * three items to a row or column. CreatedItemCount tells reuse from new creation.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine.Hosting;
using Engine.Logging;
using Engine.UI;
using GameBridge.UI;

namespace GameBridge.Tests.UI;

public sealed class SimpleLoopScrollViewTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly CapturingLogSink m_log = new();
    /// <summary>
    /// Indices in the order the view asked for them. Tests clear it before an action to see just
    /// the fills which that action caused.
    /// </summary>
    private readonly List<int> m_filled = new();

    public SimpleLoopScrollViewTests() => m_host.Runtime.Log.AddSink(m_log);

    public void Dispose() => m_host.Dispose();

    private void Fill(int index, SimpleLoopScrollViewItem item) => m_filled.Add(index);

    /// <summary>
    /// Sorted, because reuse can leave the shown items in another order than their indices.
    /// </summary>
    private static int[] Shown(SimpleLoopScrollView view) => view.ShownItems.Select(i => i.ItemIndex).Order().ToArray();

    /// <summary>
    /// Both ends are included: Range(3, 5) gives 3, 4 and 5.
    /// </summary>
    private static int[] Range(int first, int last) => Enumerable.Range(first, last - first + 1).ToArray();

    [Fact]
    public void A_vertical_grid_counts_columns_and_rows_sizes_its_content_and_shows_the_first_range()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        f.View.Init(100, Fill, null);

        Assert.Equal((3, 5), (f.View.ColumnCount, f.View.RowCount));
        // 100 items in 3 columns need 34 rows, and the last row has no spacing after it: 34 * 105
        // - 5 = 3565.
        Assert.Equal(new Vector2(400, 3565), f.Content.SizeDelta);
        // Eight rows of three are created although RowCount is 5, so there are spare rows beyond
        // the view.
        Assert.Equal((0, 23), (f.View.StartIndex, f.View.EndItemIndex));
        Assert.Equal(Range(0, 23), m_filled);
        // Item 4 stands in row 1, column 1, one pitch to the right and one down.
        Assert.Equal(new Vector2(105, -105), f.View.GetShowingItemByIndex(4)!.Rect.AnchoredPosition);
        Assert.Null(f.View.GetShowingItemByIndex(24));
        Assert.False(f.Template.ActiveSelf);
    }

    [Fact]
    public void No_items_show_nothing_and_the_content_is_the_padding_less_one_spacing()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100), padding: new Vector4(10, 20, 0, 0));
        f.View.Init(0, Fill, null);
        Assert.Empty(f.View.ShownItems);
        Assert.Empty(m_filled);
        // The height formula is not special-cased for zero rows: 10 + 20 + 0 * 105 - 5 = 25.
        Assert.Equal(25f, f.Content.SizeDelta.Y);
    }

    [Fact]
    public void Centring_two_items_in_a_tall_view_moves_them_down_by_half_the_free_height()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        // Both items fit into row 0, so they share one vertical offset and differ by one pitch in
        // x.
        f.View.Init(2, Fill, null, needAlignCenter: true);
        Assert.Equal(new Vector2(0, -195), f.View.GetShowingItemByIndex(0)!.Rect.AnchoredPosition);
        Assert.Equal(new Vector2(105, -195), f.View.GetShowingItemByIndex(1)!.Rect.AnchoredPosition);
    }

    [Fact]
    public void Scrolling_down_a_row_reuses_the_first_rows_items_for_the_new_row_and_back_up_again()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        f.View.Init(100, Fill, null);
        var firstRow = Range(0, 2).Select(i => f.View.GetShowingItemByIndex(i)!).ToArray();
        m_filled.Clear();

        // One pitch of scrolling takes row 0 out of the range and brings in row 8, items 24 to 26.
        // The 21 items in between must not be filled again.
        f.Content.AnchoredPosition = new Vector2(0, 105);
        m_host.Step();
        Assert.Equal(Range(3, 26), Shown(f.View));
        Assert.Equal([24, 25, 26], m_filled);
        // Leavers are walked from the last shown back, so the row comes back reversed.
        Assert.Equal(firstRow.Reverse(), Range(24, 26).Select(i => f.View.GetShowingItemByIndex(i)));
        // The object that showed item 2 now shows item 24, at the left of row 8: 8 * 105 = 840.
        Assert.Equal(new Vector2(0, -840), firstRow[2].Rect.AnchoredPosition);
        Assert.Equal(24, f.View.CreatedItemCount);

        m_filled.Clear();
        f.Content.AnchoredPosition = Vector2.Zero;
        m_host.Step();
        Assert.Equal(Range(0, 23), Shown(f.View));
        Assert.Equal([0, 1, 2], m_filled);
        Assert.Equal(24, f.View.CreatedItemCount);
    }

    [Fact]
    public void A_horizontal_list_fills_columns_top_down_and_moves_by_whole_columns_both_ways()
    {
        var f = new LoopViewFixture(new Vector2(600, 400), new Vector2(100, 100), vertical: false);
        f.View.Init(100, Fill, null);
        Assert.Equal((5, 3), (f.View.ColumnCount, f.View.RowCount));
        // Here the 34 groups of three are columns, so the long side is the width and the height
        // stays that of the view.
        Assert.Equal(new Vector2(34 * 105 - 5, 400), f.Content.SizeDelta);
        Assert.Equal(Range(0, 20), Shown(f.View));
        // Indices run down a column first: item 5 is in column 1, row 2.
        Assert.Equal(new Vector2(105, -210), f.View.GetShowingItemByIndex(5)!.Rect.AnchoredPosition);

        // Moving the content left gives a negative x. One pitch drops the first column and adds
        // one at the end, so 0 to 20 becomes 3 to 23.
        f.Content.AnchoredPosition = new Vector2(-105, 0);
        m_host.Step();
        Assert.Equal(Range(3, 23), Shown(f.View));

        f.Content.AnchoredPosition = Vector2.Zero;
        m_host.Step();
        Assert.Equal(Range(0, 20), Shown(f.View));
        Assert.Equal(21, f.View.CreatedItemCount);
    }

    [Fact]
    public void An_item_that_prefers_the_full_width_makes_a_one_column_list()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 50));
        // Set on the template before Init, so the items made from it take the view's full width of
        // 400 instead of their own 100.
        f.Template.GetComponent<SimpleLoopScrollViewItem>()!.m_preferredWidth = true;
        f.View.Init(100, Fill, null);
        Assert.Equal((1, 11), (f.View.ColumnCount, f.View.RowCount));
        Assert.Equal(Range(0, 13), Shown(f.View));
        Assert.Equal(new Vector2(400, 50), f.View.GetShowingItemByIndex(0)!.Rect.SizeDelta);
        Assert.Equal(new Vector2(0, -110), f.View.GetShowingItemByIndex(2)!.Rect.AnchoredPosition);

        // The pitch is 50 + 5 = 55 here, so five pitches make item 5 the first of the 14 shown.
        f.Content.AnchoredPosition = new Vector2(0, 5 * 55);
        m_host.Step();
        Assert.Equal(Range(5, 18), Shown(f.View));
    }

    [Fact]
    public void The_scroll_direction_switch_and_position_listeners_go_to_the_scroll_rect()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        var moves = 0;
        f.View.AddScrollRectEvent(_ => moves++);
        f.View.SetScrollDir(false);
        Assert.Equal((true, false), (f.Scroll.Horizontal, f.Scroll.Vertical));
        f.View.SetScrollDir(true);
        Assert.Equal((false, true), (f.Scroll.Horizontal, f.Scroll.Vertical));
        Assert.False(f.View.IsRight);

        f.View.Init(100, Fill, null);
        m_host.Step();
        f.Content.AnchoredPosition = new Vector2(0, 50);
        m_host.Step();
        // The listener was added before the direction changes and Init, so a count of 1 also shows
        // that those, and a frame at rest, raise no event.
        Assert.Equal(1, moves);
    }

    [Fact]
    public void The_last_column_of_a_horizontal_list_can_be_scrolled_into_view()
    {
        var f = new LoopViewFixture(new Vector2(600, 400), new Vector2(100, 100), vertical: false, movement: ScrollMovementType.Clamped);
        f.View.Init(100, Fill, null);
        f.Scroll.HorizontalNormalizedPosition = 1f;
        m_host.Step();
        Assert.Equal(99, f.View.EndItemIndex);
        var last = f.View.GetShowingItemByIndex(99)!.Rect;
        // Item 99 is in column 33, at x = 3465. Scrolled to the end, the content stands at 600 -
        // 3565 = -2965, so the item's right edge is at 3465 - 2965 + 100 = 600, exactly the view's
        // edge.
        Assert.True(f.Content.AnchoredPosition.X + last.AnchoredPosition.X + 100 <= 600);
    }

    /// <summary>
    /// At scroll 0 the view stands 300 before the first row, nearly three pitches of 105. Dividing
    /// that distance would give a negative row, so the start index has to be held at 0.
    /// </summary>
    [Fact]
    public void A_top_padding_taller_than_a_row_still_shows_the_first_rows()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100), padding: new Vector4(300, 0, 0, 0));
        f.View.Init(100, Fill, null);
        Assert.Equal(0, f.View.StartIndex);
        Assert.Equal(new Vector2(0, -300), f.View.GetShowingItemByIndex(0)!.Rect.AnchoredPosition);
    }

    /// <summary>
    /// Item size plus spacing gives 0, 0 and -50. Row and column counts are found with the pitch,
    /// so no layout is possible; the frames after Init must not start filling either.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(100f, 100f, -100f)]
    [InlineData(100f, 100f, -150f)]
    public void An_item_pitch_of_zero_or_less_logs_an_error_and_shows_nothing(float width, float height, float spacing)
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(width, height), spacing: new Vector2(spacing, spacing));
        f.View.Init(50, Fill, null);
        m_host.Step(3);
        Assert.Empty(m_filled);
        Assert.Empty(f.View.ShownItems);
        Assert.Contains(m_log.Messages(LogLevel.Error), m => m.Contains("item pitch must be positive", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangeItemCount_with_the_same_count_does_nothing_and_with_another_returns_to_the_start()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        f.View.Init(100, Fill, null);
        f.Content.AnchoredPosition = new Vector2(0, 420);
        m_host.Step();
        m_filled.Clear();

        // An unchanged count leaves both the items and the scroll position of 420 alone.
        f.View.ChangeItemCount(100, false);
        Assert.Empty(m_filled);
        Assert.Equal(420f, f.Content.AnchoredPosition.Y);

        // A new count goes back to the top, since the old position may lie beyond the shorter
        // list; ten items end well before 420.
        f.View.ChangeItemCount(10, false);
        Assert.Equal(Vector2.Zero, f.Content.AnchoredPosition);
        Assert.Equal(Range(0, 9), m_filled);
        Assert.Equal(10, f.View.GetItemCount());
    }

    [Fact]
    public void ScrollTo_places_the_row_or_column_of_an_item_at_the_start()
    {
        var vertical = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100), padding: new Vector4(7, 0, 0, 0));
        vertical.View.Init(100, Fill, null);
        vertical.Content.AnchoredPosition = new Vector2(3, 0);
        vertical.View.ScrollTo(10);
        // Item 10 is in row 3, so y is 7 + 3 * 105 = 322. The x of 3 set above is kept, as the
        // list scrolls along y.
        Assert.Equal(new Vector2(3, 7 + 3 * 105), vertical.Content.AnchoredPosition);

        var horizontal = new LoopViewFixture(new Vector2(600, 400), new Vector2(100, 100), vertical: false, padding: new Vector4(0, 0, 9, 0));
        horizontal.View.Init(100, Fill, null);
        horizontal.View.ScrollTo(10);
        // The same item is in column 3 here, and the content moves left: -(9 + 315) = -324.
        Assert.Equal(new Vector2(-(9 + 3 * 105), 0), horizontal.Content.AnchoredPosition);
    }

    [Fact]
    public void RefreshScrollItems_visits_the_shown_items_in_the_order_shown_and_RefreshData_fills_them_again()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        f.View.Init(5, Fill, null);
        var refreshed = new List<int>();
        // A separate callback from the one given to Init: RefreshScrollItems calls this one, while
        // RefreshData below goes through Fill again with the same five item objects.
        f.View.OnItemDataRefresh = (i, _) => refreshed.Add(i);
        f.View.RefreshScrollItems();
        Assert.Equal(Range(0, 4), refreshed);

        m_filled.Clear();
        f.View.RefreshData();
        Assert.Equal(Range(0, 4), m_filled);
        Assert.Equal(5, f.View.CreatedItemCount);
    }

    [Fact]
    public void A_click_reaches_the_views_handler_and_a_press_held_past_the_long_press_time_reaches_the_long_press_handler_once()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        var clicks = new List<int>();
        var longPresses = new List<int>();
        f.View.Init(10, Fill, (item, _) => clicks.Add(item.ItemIndex));
        f.View.SetItemLongPressEventHandler(item => longPresses.Add(item.ItemIndex));
        var item = f.View.GetShowingItemByIndex(4)!;
        var pointer = new PointerEventData();

        item.OnPointerClick(pointer);
        Assert.Equal([4], clicks);

        item.OnPointerDown(pointer);
        // The long-press time lies between 50 and 70 frames: nothing at 50, one call by 70.
        // Holding on to 130 frames must not add a second.
        m_host.Step(50);
        Assert.Empty(longPresses);
        m_host.Step(20);
        Assert.Equal([4], longPresses);
        m_host.Step(60);
        Assert.Equal([4], longPresses);
        item.OnPointerUp(pointer);

        // The release after 30 frames has to stop the timer. If it kept running, the 60 frames
        // that follow would take it past the limit.
        item.OnPointerDown(pointer);
        m_host.Step(30);
        item.OnPointerUp(pointer);
        m_host.Step(60);
        Assert.Equal([4], longPresses);
    }

    [Fact]
    public void Sub_items_are_kept_per_template_reused_first_in_first_out_and_centred_on_the_item()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100), subTemplates: 2);
        f.View.Init(10, Fill, null);
        var item = f.View.GetShowingItemByIndex(0)!;

        // Asking again for the template already in use returns the same object, so repeated fills
        // do not pile up sub-items.
        var first = item.GetSubItem(0)!;
        Assert.Same(first, item.GetSubItem(0));
        Assert.Same(item.GameObject, first.Parent);
        Assert.True(first.ActiveSelf);
        var rect = first.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(100, 100), Vector2.Zero), (rect.Pivot, rect.SizeDelta, rect.AnchoredPosition));

        // An item holds one sub-item at a time. Taking one from template 1 sends the first back to
        // its pool, inactive and parented to the content, where the next item that asks for
        // template 0 picks it up.
        var second = item.GetSubItem(1)!;
        Assert.NotSame(first, second);
        Assert.Equal(1, item.SubObjectIndex);
        Assert.False(first.ActiveSelf);
        Assert.Same(f.Content.GameObject, first.Parent);

        var other = f.View.GetShowingItemByIndex(1)!;
        Assert.Same(first, other.GetSubItem(0));

        // An index without a template gives null and still releases the current sub-item, which is
        // why the pool of template 1 can hand out the second object right after.
        Assert.Null(item.GetSubItem(5));
        Assert.Equal(-1, item.SubObjectIndex);
        Assert.Null(item.SubObject);
        Assert.Same(second, f.View.GetSubItemFromPool(1));
        Assert.Null(f.View.GetSubItemFromPool(-1));
    }

    [Fact]
    public void Scrolling_100000_items_for_600_frames_keeps_the_item_count_and_allocates_nothing_per_frame()
    {
        var f = new LoopViewFixture(new Vector2(400, 600), new Vector2(100, 100));
        // Built up front so that the fill callback stores an existing string and adds no
        // allocation of its own to the measurement.
        var labels = Enumerable.Range(0, 64).Select(i => "Item " + i).ToArray();
        var sum = 0L;
        f.View.Init(100_000, (i, item) =>
        {
            sum += i;
            item.UserData = labels[i % labels.Length];
        }, null);

        // Calls Tick directly, so the measurement covers the view and not the rest of a host
        // frame. At 37.25 per frame, a new row of 105 comes in about every third frame.
        void Frame(int frame)
        {
            f.Content.AnchoredPosition = new Vector2(0, frame * 37.25f);
            f.View.Tick();
        }

        // Warm-up: first-time costs such as compiling methods and growing lists fall into these
        // frames, before the counter is read.
        for (var frame = 0; frame < 120; frame++)
        {
            Frame(frame);
        }

        // Counts this thread's allocations alone, so tests running in parallel on other threads do
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 120; frame < 720; frame++)
        {
            Frame(frame);
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(24, f.View.CreatedItemCount);
        // Guards against a zero that comes from a view standing still: frame 719 is at 26782.75,
        // which is row 255 and start index 765.
        Assert.True(f.View.StartIndex > 600);
        Assert.True(sum > 0);
    }
}
