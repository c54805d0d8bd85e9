/*
 * Drives the UI event system with a simulated pointer and checks which objects are hit and which
 * handlers are called, in what order. Each test builds a small tree in its own UiFixture and steps
 * it once for layout. It then queues pointer input and steps again so the input is delivered.
 * Handler calls are read from the static log of Recorder, which the tests using it clear first, or
 * from the state of a ScrollRect or Button. MoveTo and Box measure y in the same direction, while
 * Raycast takes the opposite one.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class EventSystemTests
{
    /// <summary>Records every pointer event it gets, with the object name.</summary>
    private sealed class Recorder : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
    {
        /// <summary>
        /// Shared by all instances, so calls on different objects keep their relative order; the
        /// object name in each entry tells them apart.
        /// </summary>
        public static readonly List<string> Log = new();

        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");

        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":down");

        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":up");

        public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ":enter");

        public void OnPointerExit(PointerEventData e) => Log.Add(Name + ":exit");

        public void OnBeginDrag(PointerEventData e) => Log.Add(Name + ":begin");

        public void OnDrag(PointerEventData e) => Log.Add(Name + ":drag");

        public void OnEndDrag(PointerEventData e) => Log.Add(Name + ":end");

        public void OnDrop(PointerEventData e) => Log.Add(Name + ":drop");

        public void OnScroll(PointerEventData e) => Log.Add(Name + ":scroll");
    }

    [Fact]
    public void Raycast_returns_hits_topmost_first_and_skips_what_cannot_be_hit()
    {
        using var ui = new UiFixture();
        var over = ui.NewCanvas("Over", new Vector2(1280f, 720f), sortOrder: 1);
        var back = UiFixture.AddImage(UiFixture.Box(ui.Root, "Back", 0f, 0f, 400f, 400f));
        var front = UiFixture.AddImage(UiFixture.Box(ui.Root, "Front", 50f, 50f, 100f, 100f));
        // Placed relative to Front, so it covers 50 to 100 on both axes of the canvas.
        var child = UiFixture.AddImage(UiFixture.Box(front.GameObject, "Child", 0f, 0f, 50f, 50f));
        var overlay = UiFixture.AddImage(UiFixture.Box(over.GameObject, "Overlay", 0f, 0f, 80f, 80f));
        var noHit = UiFixture.AddImage(UiFixture.Box(ui.Root, "NoHit", 0f, 0f, 400f, 400f));
        noHit.RaycastTarget = false;
        var groupBox = UiFixture.Box(ui.Root, "Group", 0f, 0f, 400f, 400f);
        // Excludes the image below it from hits through the parent, although that image itself is
        // still a raycast target.
        groupBox.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.AddImage(UiFixture.Box(groupBox.GameObject, "InGroup", 0f, 0f, 400f, 400f));
        var masked = UiFixture.Box(ui.Root, "Mask", 300f, 300f, 50f, 50f);
        masked.GameObject.AddComponent<RectMask>();
        var clipped = UiFixture.AddImage(UiFixture.Box(masked.GameObject, "Clipped", -300f, -300f, 400f, 400f));
        ui.Step();

        var hits = new List<Graphic>();
        // The boxes count y from the other edge, so 60 becomes 660 in a height of 720. Overlay
        // comes first because its canvas has the higher sort order; then a child precedes its
        // parent, and a later sibling an earlier one. NoHit and InGroup cover the point too but
        // are left out.
        ui.Ui.Events.Raycast(new Vector2(60f, 720f - 60f), hits);
        Assert.Equal(new Graphic[] { overlay, child, front, back }, hits);

        // At 120 the point is past Overlay (ends at 80) and Child (ends at 100) but still inside
        // Front (ends at 150). The list is reused, so Raycast must replace its old contents.
        ui.Ui.Events.Raycast(new Vector2(120f, 720f - 120f), hits);
        Assert.Equal(new Graphic[] { front, back }, hits);

        // The clipped child covers (0,0)-(400,400) but only its mask's square counts.
        ui.Ui.Events.Raycast(new Vector2(320f, 720f - 320f), hits);
        Assert.Equal(new Graphic[] { clipped, back }, hits);
        // The point 250 lies inside Clipped's own rectangle but outside the mask, which spans 300
        // to 350, so just Back remains.
        ui.Ui.Events.Raycast(new Vector2(250f, 720f - 250f), hits);
        Assert.Equal(new Graphic[] { back }, hits);
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_up_the_parents_with_enter_and_exit()
    {
        using var ui = new UiFixture();
        Recorder.Log.Clear();
        var panel = UiFixture.Box(ui.Root, "Panel", 0f, 0f, 200f, 200f);
        UiFixture.AddImage(panel);
        panel.GameObject.AddComponent<Recorder>();
        // Has an image but no handler. It takes the hit at (15, 15), and the events have to climb
        // to Panel.
        var icon = UiFixture.Box(panel.GameObject, "Icon", 10f, 10f, 20f, 20f);
        UiFixture.AddImage(icon);
        ui.Step();

        ui.MoveTo(15f, 15f);
        ui.Step();
        Assert.Equal(["Panel:enter"], Recorder.Log);

        Recorder.Log.Clear();
        ui.Pointer.Click();
        ui.Pointer.Scroll(1f);
        ui.Step();
        // Press, release and scroll are queued before one step, and all are delivered in that step
        // in this order.
        Assert.Equal(["Panel:down", "Panel:up", "Panel:click", "Panel:scroll"], Recorder.Log);

        Recorder.Log.Clear();
        ui.MoveTo(500f, 500f);
        ui.Step();
        Assert.Equal(["Panel:exit"], Recorder.Log);
    }

    /// <summary>
    /// Stands in for game code that fails in the middle of pointer handling.
    /// </summary>
    private sealed class Faulty : Component, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => throw new System.InvalidOperationException("game code fault");
    }

    [Fact]
    public void A_throwing_handler_does_not_leave_the_pointer_pressed()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "View", 0f, 0f, 200f, 200f);
        UiFixture.AddImage(view);
        // The content is 1000 high in a view of 200, so it has room to move. That makes the
        // unchanged position at the end a real result.
        var content = UiFixture.Node(view.GameObject, "Content", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 1000f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Inertia = false;
        var item = UiFixture.Node(content.GameObject, "Item", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 50f));
        UiFixture.AddImage(item);
        item.GameObject.AddComponent<Faulty>();
        // Item hangs from the edge where y is 200 and is 50 high, so it spans 150 to 200 and 180
        // hits it.
        ui.MoveTo(100f, 180f);
        ui.Step();
        ui.Pointer.Click();
        // The handler throws during this step, yet the exception must not escape it, or the test
        // would end here.
        ui.Step();

        // The button is up: moving the pointer must not drag the list.
        ui.MoveTo(100f, 120f);
        ui.Step(2);
        Assert.False(ui.Ui.Events.Pointer.IsPressed);
        Assert.False(scroll.IsDragging);
        // The pointer moved by 60 after the click. Had the press been left standing, the list
        // could have followed it.
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    [Fact]
    public void Release_outside_the_pressed_object_gives_no_click()
    {
        using var ui = new UiFixture();
        Recorder.Log.Clear();
        var a = UiFixture.Box(ui.Root, "A", 0f, 0f, 100f, 100f);
        UiFixture.AddImage(a);
        a.GameObject.AddComponent<Recorder>();
        var b = UiFixture.Box(ui.Root, "B", 200f, 0f, 100f, 100f);
        UiFixture.AddImage(b);
        b.GameObject.AddComponent<Recorder>();
        ui.Step();

        ui.MoveTo(50f, 50f);
        ui.Pointer.Press();
        ui.Step();
        ui.MoveTo(250f, 50f);
        // The move and the release share one step, so the event system has to notice the new
        // position before it handles the release.
        ui.Pointer.Release();
        ui.Step();

        Assert.DoesNotContain("A:click", Recorder.Log);
        Assert.DoesNotContain("B:click", Recorder.Log);
        Assert.Contains("A:up", Recorder.Log);
        // A drag began on A (it handles drags) and ended over B, where it was dropped.
        Assert.Equal(["A:begin", "A:drag", "B:drop", "A:end"], Recorder.Log.FindAll(s => s.EndsWith(":begin", StringComparison.Ordinal) || s.EndsWith(":drag", StringComparison.Ordinal) || s.EndsWith(":drop", StringComparison.Ordinal) || s.EndsWith(":end", StringComparison.Ordinal)));
    }

    [Fact]
    public void Dragging_a_button_inside_a_scroll_rect_scrolls_and_cancels_its_click()
    {
        using var ui = new UiFixture();
        var view = UiFixture.Box(ui.Root, "View", 0f, 0f, 200f, 200f);
        UiFixture.AddImage(view);
        var content = UiFixture.Node(view.GameObject, "Content", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 1000f));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Inertia would keep the content moving after the drag and blur the exact offset checked
        // below.
        scroll.Inertia = false;
        var row = UiFixture.Node(content.GameObject, "Row", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(200f, 50f));
        UiFixture.AddImage(row);
        var button = row.GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Step();

        // A short click on the row is a click.
        ui.MoveTo(100f, 180f);
        ui.Step();
        ui.Pointer.Click();
        ui.Step();
        Assert.Equal(1, clicks);

        ui.Pointer.Press();
        ui.Step();
        // A drag of 60. Row follows the pointer and then spans 210 to 260, so the release at 240
        // is still over it. The missing second click is therefore due to the drag, not to leaving
        // the button.
        ui.MoveTo(100f, 240f);
        ui.Step();
        ui.Pointer.Release();
        ui.Step();

        Assert.Equal(1, clicks);
        // The content moved as far as the pointer, from 180 to 240, compared to three decimals.
        Assert.Equal(60f, content.AnchoredPosition.Y, 3);
    }
}
